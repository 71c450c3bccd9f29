using System.Reflection;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>
/// Player builds of the sample app for each platform, made once per run (<see cref="RunFixture"/>,
/// all platforms at once) for the tests that look at them or start them: the sample app build with
/// a key pair of its own, and the shell built beside the tests.
/// </summary>
public sealed class PlayerBuilds : IDisposable
{
    public static readonly string[] Rids = ["linux-x64", "win-x64", "osx-arm64"];

    /// <summary>The one build made with --timeline; the others leave the sample's timeline out.</summary>
    public const string TimelineRid = "linux-x64";

    /// <summary>The one build made with --invariant-globalization (its start-up runs under wine).</summary>
    public const string InvariantRid = "win-x64";

    private static readonly string s_helloGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll");

    private readonly Dictionary<string, string> _outputs = [];

    public PlayerBuilds()
    {
        App = Tool.PathOf("app");
        CopyTree(RepoPaths.SampleApp, App);
        Tool.Ok("keygen", "-o", Tool.PathOf("keys"), "--app", App);
        foreach (var rid in Rids)
        {
            _outputs[rid] = Tool.PathOf("player-" + rid);
        }
        ToolRun.OkSideBySide(Rids.Select(rid =>
        {
            string[] publish = ["app", "publish", "--app", App, "--rid", rid, "-o", _outputs[rid], "--shell", ShellBuild];
            return rid switch
            {
                TimelineRid => [.. publish, "--timeline"],
                InvariantRid => [.. publish, "--invariant-globalization"],
                _ => publish,
            };
        }));
        Tool.Ok("publish", Cdn, "--assembly", s_helloGame, "--version", "1", "--key", KeyPath);
    }

    /// <summary>The shell's build output beside these tests (GameShell.App).</summary>
    public static string ShellBuild { get; } = typeof(PlayerBuilds).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ShellBuild").Value!;

    public ToolRun Tool { get; } = new();

    /// <summary>The app build the player builds carry; its AppConfig holds the public key of <see cref="KeyPath"/>.</summary>
    public string App { get; }

    /// <summary>A CDN folder with HelloGame published as version 1, signed with <see cref="KeyPath"/>.</summary>
    public string Cdn => Tool.PathOf("cdn");

    public string KeyPath => Tool.PathOf("keys/" + Commands.KeygenCommand.PrivateKeyFileName);

    public string Output(string rid) => _outputs[rid];

    public void Dispose() => Tool.Dispose();

    /// <summary>Serves <see cref="Cdn"/> on loopback and has <paramref name="run"/> start a player build against it for 900 frames.</summary>
    public (int Code, string Output, IReadOnlyCollection<string> Requests) StartUp(Func<string[], (int, string)> run, string log)
    {
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = LoopbackWebApp.StartStaticFolder(Cdn, (c, next) =>
        {
            requests.Enqueue(c.Request.Path);
            return next(c);
        });
        var (code, output) = run(["--cdn", LoopbackWebApp.BaseUrl(server), "--log", log, "--frames", "900"]);
        return (code, output, requests);
    }

    public static void CopyTree(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }
}
