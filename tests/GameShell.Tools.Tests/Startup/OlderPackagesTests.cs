using GameShell.TestSupport;
using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Game code already out there keeps running on a new shell: HelloGame's "Dll" pack as a team made
/// it from the packages of an earlier shell (Fixtures/older-packages, its README says how), served
/// from a loopback CDN to the shell built beside these tests, reaches the game's entry.
/// </summary>
[RunsInParallel]
public sealed class OlderPackagesTests : IDisposable
{
    // The version the fixture's pack was made with.
    private const int PackVersion = 3;

    private static readonly string s_olderPack = Path.Combine(RepoPaths.Root, "tests", "GameShell.Tools.Tests", "Fixtures", "older-packages", "Dll");

    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    [Fact]
    public void HelloGame_built_against_the_packages_of_an_earlier_shell_starts_from_the_cdn_on_this_shell()
    {
        var app = _tool.PathOf("app");
        PlayerBuilds.CopyTree(RepoPaths.SampleApp, app);
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"), "--app", app);
        var cdn = _tool.PathOf("cdn");
        _tool.Ok("manifest", Path.Combine(cdn, "Android"), "--pack", "Dll=" + s_olderPack);
        _tool.Ok("sign", Path.Combine(cdn, "Android", "config", ConfigManager.ResVersionConfigName),
            "--key", _tool.PathOf("keys/" + Commands.KeygenCommand.PrivateKeyFileName));
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = LoopbackWebApp.StartStaticFolder(cdn, (c, next) =>
        {
            requests.Enqueue(c.Request.Path);
            return next(c);
        });
        var log = _tool.PathOf("shell.log");

        var (code, output) = ChildRun.Run("dotnet",
            [Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--app", app, "--data", _tool.PathOf("data"), "--headless",
                "--frames", "600", "--cdn", LoopbackWebApp.BaseUrl(server), "--log", log],
            _tool.Root, limit: TimeSpan.FromMinutes(2));

        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0, $"exit {code}: {output}\n{text}");
        Assert.Contains($"HelloGame running from Dll pack version {PackVersion}", text, StringComparison.Ordinal);
        Assert.Contains(requests, p => p.StartsWith($"/Android/vfs/Dll_Packer_{PackVersion}_", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }
}
