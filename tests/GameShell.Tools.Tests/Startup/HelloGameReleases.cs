using System.Globalization;
using System.Text.RegularExpressions;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// HelloGame published with the tool as versions 1 to <see cref="Newest"/> into one CDN folder, made
/// once per run (<see cref="RunFixture"/>) for the tests that update devices from it or read it. Each version changes a few files of both packs:
/// "Dll" carries two generated libraries before HelloGame.dll ("Words" new in every version,
/// "Rules" new in 3 and 5); "Res" is the game's own folder with the story told anew in every
/// version, a note file only that version has (one added, one removed each time), a tile more per
/// version and a large track that changed once, in version 2.
/// </summary>
public sealed partial class HelloGameReleases : IDisposable
{
    public const int Newest = 6;

    private static readonly string s_helloGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll");

    public HelloGameReleases()
    {
        Tool.Ok("keygen", "-o", Tool.PathOf("keys"));
        PublicKey = PublicKeyLine().Match(Tool.Out).Groups[1].Value;
        byte[]? rules = null;
        for (var version = 1; version <= Newest; version++)
        {
            var build = Tool.PathOf("build" + Text(version));
            Directory.CreateDirectory(build);
            File.WriteAllBytes(Path.Combine(build, "Words.dll"), HotUpdateAssemblies.WithoutEntry("Words"));
            if (rules == null || version is 3 or 5)
            {
                rules = HotUpdateAssemblies.WithoutEntry("Rules");
            }
            File.WriteAllBytes(Path.Combine(build, "Rules.dll"), rules);
            Tool.Ok("publish", Cdn, "--assembly", Path.Combine(build, "Words.dll"), "--assembly", Path.Combine(build, "Rules.dll"),
                "--assembly", s_helloGame, "--pack", "Res=" + ResFolder(version), "--version", Text(version), "--key", KeyPath);
            LastPublishOutput = Tool.Out;
        }
    }

    public ToolRun Tool { get; } = new();

    public string Cdn => Tool.PathOf("cdn");

    public string KeyPath => Tool.PathOf("keys/" + Commands.KeygenCommand.PrivateKeyFileName);

    public string PublicKey { get; }

    /// <summary>What the publish of the newest version printed.</summary>
    public string LastPublishOutput { get; } = "";

    public ResVersionConfig Manifest() =>
        Config.ToObject<ResVersionConfig>(File.ReadAllText(Path.Combine(Cdn, "Android", "config", ConfigManager.ResVersionConfigName)));

    /// <summary>The file on the CDN of the manifest's entry <paramref name="downloadName"/> (such as Dll_Packer_6).</summary>
    public string CdnFile(string downloadName) =>
        Path.Combine(Cdn, "Android", "vfs", ResVersionNames.Hash(downloadName, Manifest().GetConfig(downloadName)!.MD5));

    public void Dispose() => Tool.Dispose();

    public static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    private string ResFolder(int version)
    {
        var dir = Tool.PathOf("res" + Text(version));
        Shipping.PlayerBuilds.CopyTree(Path.Combine(RepoPaths.Root, "samples", "HelloGame", "Res"), dir);
        Directory.CreateDirectory(Path.Combine(dir, "notes"));
        Directory.CreateDirectory(Path.Combine(dir, "tiles"));
        File.WriteAllText(Path.Combine(dir, "story.txt"), $"Night {version}: the stars fall and the paddle waits.");
        File.WriteAllText(Path.Combine(dir, "notes", $"v{version}.txt"), $"notes of {version}");
        for (var tile = 1; tile <= version; tile++)
        {
            File.WriteAllBytes(Path.Combine(dir, "tiles", $"t{tile}.bin"), ToolRun.Noise(2_000, tile));
        }
        File.WriteAllBytes(Path.Combine(dir, "track.bin"), ToolRun.Noise(60_000, version == 1 ? 1 : 2));
        return dir;
    }

    [GeneratedRegex("ResVersionPublicKey: (\\S+)")]
    private static partial Regex PublicKeyLine();
}
