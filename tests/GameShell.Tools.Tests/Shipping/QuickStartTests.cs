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
    public async Task A_new_game_from_the_packed_template_passes_its_tests_runs_from_its_own_cdn_and_ships_for_windows()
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
        // A player build from the shell the tool package carries; it only reads the game's folder, so
        // it is made while the checks below run.
        var windows = Task.Run(() => Step("dotnet", ["gameshell", "app", "publish", "--app", "app", "--rid", "win-x64", "-o", PathOf("W")], game));
        try
        {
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
        }
        finally
        {
            // Not left writing into the folder that Dispose removes.
            await Task.WhenAny(windows);
        }

        await windows;
        Assert.Equal("PE x64", ExecutableFormat.Of(PathOf("W/MyGame.exe")));
        Assert.Equal("PE x64", ExecutableFormat.Of(PathOf("W/raylib.dll")));
    }

    private string PathOf(string name) => Path.Combine(_root, name);

    private void Step(string program, string[] args, string workingDirectory)
    {
        var (code, output) = ChildRun.Run(program, args, workingDirectory, _environment);
        Assert.True(code == 0, $"{program} {string.Join(" ", args)} gave {code}:\n{output}");
    }
}
