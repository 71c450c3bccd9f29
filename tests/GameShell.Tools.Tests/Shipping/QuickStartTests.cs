using GameShell.TestSupport;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>
/// The README's quick start as a game team runs it, against packages packed from this tree just
/// now: every cache, home and template hive is inside the test's own folder, so a package of the
/// same version packed earlier is never used and nothing is left behind.
/// </summary>
[Collection(QuickStartCollection.Name)]
public sealed class QuickStartTests : IDisposable
{
    private readonly string _root = TestTemp.NewFolder("quickstart");
    private readonly Dictionary<string, string?> _environment;

    public QuickStartTests()
    {
        Directory.CreateDirectory(PathOf("tmp"));
        _environment = new Dictionary<string, string?>
        {
            ["NUGET_PACKAGES"] = PathOf("nuget/packages"),
            ["NUGET_HTTP_CACHE_PATH"] = PathOf("nuget/http-cache"),
            ["NUGET_SCRATCH"] = PathOf("nuget/scratch"),
            ["NUGET_PLUGINS_CACHE_PATH"] = PathOf("nuget/plugins"),
            ["DOTNET_CLI_HOME"] = PathOf("home"),
            ["TMPDIR"] = PathOf("tmp"),
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
            ["DOTNET_NOLOGO"] = "1",
            // No build server outlives a step (it would hold files of this folder open).
            ["MSBUILDDISABLENODEREUSE"] = "1",
            ["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0",
            ["UseSharedCompilation"] = "false",
        };
        // What the test host's own build left in its environment must not steer the steps' builds.
        foreach (var name in Environment.GetEnvironmentVariables().Keys.OfType<string>())
        {
            if (name.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) && !_environment.ContainsKey(name)
                || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
            {
                _environment[name] = null;
            }
        }
    }

    public void Dispose() => TestTemp.Delete(_root);

    [Fact]
    public async Task A_new_game_from_the_packed_template_passes_its_tests_runs_from_its_own_cdn_releases_version_2_and_ships_for_windows()
    {
        var packages = PathOf("pack/packages");
        var hive = PathOf("hive");
        var game = PathOf("OUT/MyGame");

        Step("bash", [Path.Combine(RepoPaths.Root, "pack.sh"), "--out", PathOf("pack")], RepoPaths.Root);
        var template = Assert.Single(Directory.GetFiles(packages, "GameShell.Templates.*.nupkg"));
        Step("dotnet", ["new", "install", template, "--debug:custom-hive", hive], _root);
        Step("dotnet", ["new", "gameshell-game", "-n", "MyGame", "-o", "OUT/MyGame", "--source", packages, "--debug:custom-hive", hive], _root);
        Step("bash", ["-c", "./test.sh && ./run.sh --headless --frames 600 --log L"], game);

        Assert.Contains("MyGame running from Dll pack version 1", File.ReadAllText(Path.Combine(game, "L")));
        // A first start without any CDN (AppConfig's own, unreachable here) reaches the game from the pack the app build carries.
        Step("dotnet", ["gameshell", "app", "run", "--app", "app", "--headless", "--frames", "1200", "--data", PathOf("offline-data"), "--log", "L2"], game);
        var offline = File.ReadAllText(Path.Combine(game, "L2"));
        Assert.Contains("started offline from the local pack", offline);
        Assert.Contains("MyGame running from Dll pack version 1", offline);
        // The first run gave the app build the public key of the game's own pair, and git ignores the private key.
        var publicKey = string.Concat(File.ReadAllLines(Path.Combine(game, ".keys", Commands.KeygenCommand.PublicKeyFileName)).Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));
        Assert.Equal(publicKey, AppBuildConfig.Read(Path.Combine(game, "app")).Config["ResVersionPublicKey"]?.GetValue<string>());
        Step("git", ["init", "-q"], game);
        Step("git", ["check-ignore", "-q", ".keys/" + Commands.KeygenCommand.PrivateKeyFileName], game);

        // Version 2: an edit of the game's code, the release, and the next run downloads the patch and runs it.
        var code = Path.Combine(game, "src", "MyGame", "UpdateCLR.cs");
        var text = File.ReadAllText(code);
        Assert.Contains("$\"MyGame: Dll pack version {version}\"", text);
        File.WriteAllText(code, text.Replace("$\"MyGame: Dll pack version {version}\"", "$\"MyGame, better: Dll pack version {version}\"", StringComparison.Ordinal));
        Step("bash", ["./release.sh"], game);
        Assert.Equal(2u, VFSPacker.ReadVersion(Path.Combine(game, "app", "StreamingAssets", "vfs", "Dll")));

        // The player build points at the game's CDN (here a static server on loopback): made from the
        // app build with the address set, it starts at version 2 from that CDN with no --cdn given.
        // It only reads the game's folder, so it is made while ./run.sh sees version 2 arrive.
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var cdn = LoopbackWebApp.StartStaticFolder(Path.Combine(game, ".out", "cdn"), (c, next) =>
        {
            requests.Enqueue(c.Request.Path);
            return next(c);
        });
        var url = LoopbackWebApp.BaseUrl(cdn);
        Step("dotnet", ["gameshell", "config", "set", "--app", "app", "CDN", url, "CDN2", url], game);
        var windows = Task.Run(() => Step("dotnet", ["gameshell", "app", "publish", "--app", "app", "--rid", "win-x64", "-o", PathOf("W")], game));
        try
        {
            Step("bash", ["./run.sh", "--headless", "--frames", "600", "--log", "L3"], game);
            var second = File.ReadAllText(Path.Combine(game, "L3"));
            Assert.Contains("MyGame running from Dll pack version 2", second);
            Assert.Contains("vfs/Dll_Patch_1_2_", second);
        }
        finally
        {
            // Not left writing into the folder that Dispose removes.
            await Task.WhenAny(windows);
        }

        await windows;
        Assert.Equal("PE x64", ExecutableFormat.Of(PathOf("W/MyGame.exe")));
        Assert.Equal("PE x64", ExecutableFormat.Of(PathOf("W/raylib.dll")));
        Step("dotnet", ["gameshell", "app", "run", "--app", PathOf("W/app"), "--headless", "--frames", "600", "--data", PathOf("player-data"), "--log", "L4"], game);
        Assert.Contains("MyGame running from Dll pack version 2", File.ReadAllText(Path.Combine(game, "L4")));
        Assert.Contains("/Android/config/ResVersionConfig.json", requests);
        await cdn.StopAsync();
    }

    private string PathOf(string name) => Path.Combine(_root, name);

    private void Step(string program, string[] args, string workingDirectory)
    {
        var (code, output) = ChildRun.Run(program, args, workingDirectory, _environment);
        Assert.True(code == 0, $"{program} {string.Join(" ", args)} gave {code}:\n{output}");
    }
}
