using GameShell.TestSupport;
using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// A game update whose code crashes, through real app processes against a loopback CDN: HelloGame
/// version 2 runs and is kept, version 3 crashes on two starts (its entry throws, or the process
/// fails fast 10 frames after its entry), the third start runs version 2 from its last good copy
/// with the Res pack it ran with, and a fixed version 4 is taken on the next start.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class LastGoodEndToEndTests : IDisposable
{
    private static readonly string s_helloGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll");
    private static readonly string s_crashingGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "CrashingGame.dll");

    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("entry", "memory", "the entry threw InvalidOperationException: CrashingGame version 3 cannot start")]
    [InlineData("frames", "file", "CrashingGame failed fast 10 frames after its entry")]
    public void A_version_that_keeps_crashing_gives_way_to_the_last_good_one_until_a_fixed_one_is_published(string crash, string mode, string reason)
    {
        Publish(s_helloGame, 2, "v2");
        _rig.ServeCdn();
        var app = _rig.WriteAppBuild(_rig.AppConfig(UpdateType.Update));

        // Version 2 gets as far as its scene: it is the last good version, with its Res pack.
        var good = Run(app, mode, crash, "good", frames: 600);
        Assert.True(good.Code == 0, good.Text);
        Assert.Contains("HelloGame running from Dll pack version 2", good.Log);
        Assert.Contains("kept the last good copy of Dll version 2", good.Log);
        Assert.Contains("kept the last good copy of Res version 2", good.Log);

        Publish(s_crashingGame, 3, "v3");
        for (var start = 1; start <= 2; start++)
        {
            var crashed = Run(app, mode, crash, "crash" + start, frames: 120);
            Assert.True(crashed.Code != 0, crashed.Text);
            Assert.Contains("CrashingGame running from Dll pack version 3", crashed.Log);
            Assert.Contains(reason, crashed.Text);
        }
        var downloads = _rig.RequestsFor("/vfs/").Count;

        var fallback = Run(app, mode, crash, "fallback", frames: 300);
        Assert.True(fallback.Code == 0, fallback.Text);
        Assert.Contains(UpdateNotice.Fallback(3, 2, 2), fallback.Log);
        Assert.Contains("HelloGame running from Dll pack version 2", fallback.Log);
        Assert.Contains("HelloGame: Res pack version 2 mounted", fallback.Log);
        Assert.DoesNotContain("CrashingGame running from", fallback.Log);
        // The game tells its team through the SDK's event log (its service is not there in this test).
        Assert.Contains("HelloGame: shell_fallback reported: ", fallback.Log);
        // Nothing is downloaded for the bad version, and the game's own pack is offered no update.
        Assert.Equal(downloads, _rig.RequestsFor("/vfs/").Count);
        _rig.Tool.Ok("inspect-data", _rig.DataDir);
        Assert.Contains("  Dll 3 ", _rig.Tool.Out);

        Publish(s_helloGame, 4, "v4");
        var fixedRun = Run(app, mode, crash, "fixed", frames: 120);
        Assert.True(fixedRun.Code == 0, fixedRun.Text);
        Assert.Contains("HelloGame running from Dll pack version 4", fixedRun.Log);
        Assert.DoesNotContain(UpdateNotice.Fallback(3, 2, 2), fixedRun.Log);
    }

    // Each version with its own Res pack: its story names the version.
    private void Publish(string assembly, int version, string name)
    {
        var text = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var res = _rig.Tool.PathOf("res-" + name);
        PlayerBuilds.CopyTree(Path.Combine(RepoPaths.Root, "samples", "HelloGame", "Res"), res);
        File.WriteAllText(Path.Combine(res, "story.txt"), "Version " + text + " tells its story.");
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", assembly, "--pack", "Res=" + res, "--version", text, "--key", _rig.KeyPath);
    }

    // One headless run of the shell's own build, as ./run.sh starts it.
    private (int Code, string Log, string Text) Run(string app, string mode, string crash, string name, int frames)
    {
        var log = _rig.Tool.PathOf(name + ".log");
        var (code, output) = ChildRun.Run("dotnet",
            [Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--app", app, "--data", _rig.DataDir, "--cdn", _rig.BaseUrl,
                "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pack-mode", mode, "--log", log],
            _rig.Tool.Root, new Dictionary<string, string?> { ["CRASHING_GAME"] = crash }, TimeSpan.FromMinutes(2));
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        return (code, text, $"exit {code}: {output}\n{text}");
    }
}
