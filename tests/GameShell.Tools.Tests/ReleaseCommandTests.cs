/*
 * Runs the release verb through a ToolRun and checks what it leaves behind: the manifest, the
 * patches, the embedded pack and the error text. The constructor lays out a library, a game
 * project, a copy of the sample app and a key pair under the ToolRun's folder, with no CDN folder
 * yet. Release() puts together the common command line, Manifest() reads back what was published,
 * and AssertEmbedded compares the app build with the CDN. The refusal tests check the opposite: an
 * exit code, a message and an untouched folder tree.
 */
using GameShell.TestSupport;
using GameShell.Tools.Commands;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Tests;

/// <summary>
/// "gameshell release" on a real game project built by dotnet: a game that calls a library of its
/// own (a project reference, so the library comes with the build), released into a CDN folder and
/// embedded in a copy of the sample app build that holds the game's own public key.
/// </summary>
public sealed class ReleaseCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one has its own folder
    /// and its version numbers start afresh.
    /// </summary>
    private readonly ToolRun _tool = new();

    /// <summary>
    /// The app build must be copied before keygen runs, because --app writes the new public key
    /// into that copy's AppConfig.
    /// </summary>
    public ReleaseCommandTests()
    {
        Write("lib/Lib.csproj", Project(""));
        Write("lib/Words.cs", "public static class Words { public static string Line => \"the first words\"; }");
        Write("game/Game.csproj", Project("<ItemGroup><ProjectReference Include=\"../lib/Lib.csproj\" /></ItemGroup>"));
        // Start uses Words, so Game.dll really refers to Lib.dll and the release has a dependency
        // to put in order.
        Write("game/UpdateCLR.cs", "public static class UpdateCLR { public static void Start() => System.Console.WriteLine(Words.Line + \" one\"); }");
        Shipping.PlayerBuilds.CopyTree(Path.Combine(RepoPaths.Root, "samples", "app"), App);
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"), "--app", App);
    }

    public void Dispose() => _tool.Dispose();

    private string Cdn => _tool.PathOf("cdn");

    private string App => _tool.PathOf("app");

    private string Key => _tool.PathOf("keys/" + KeygenCommand.PrivateKeyFileName);

    /// <summary>
    /// Release() names no platform, and the manifest then lands under "Android".
    /// </summary>
    private string ManifestPath => Path.Combine(Cdn, "Android", "config", ResVersionNames.ManifestFileName);

    private string[] Release(params string[] options) => ["release", Cdn, "--project", _tool.PathOf("game"), "--key", Key, .. options];

    [Fact]
    public void Each_release_builds_the_game_publishes_the_next_version_with_its_patches_and_embeds_it_signed_for_the_app()
    {
        _tool.Ok(Release());
        Assert.Equal(1, Manifest().GetPackConfig("Dll")!.Version);
        Assert.False(File.Exists(EmbeddedPack), "embedded without --embed");

        // Only the printed text changes, which is enough to make the Game.dll of version 2 differ
        // from that of version 1.
        Write("game/UpdateCLR.cs", "public static class UpdateCLR { public static void Start() => System.Console.WriteLine(Words.Line + \" two\"); }");
        _tool.Ok(Release("--embed", App));

        var manifest = Manifest();
        Assert.Equal(2, manifest.GetPackConfig("Dll")!.Version);
        Assert.Equal("Dll_Patch_1_2", Assert.Single(manifest.Patchs!).Name);
        AssertEmbedded(manifest, 2);
        // Progress goes to the error stream and the report to standard output, so the two are
        // checked apart.
        Assert.Contains("release: building Game.csproj (dotnet publish -c Release): done in ", _tool.Error);
        Assert.Contains("release report of version 2 (Android):", _tool.Out);
        Assert.Contains("from version 1: Dll_Patch_1_2 ", _tool.Out);
        // Sizes are matched by their shape because they depend on the build; the line endings are
        // made equal so that the "\n" in the pattern also matches on Windows.
        Assert.Matches(@"released version 2 into .*:\n  Dll: full pack [0-9.]+ KiB; patches: from 1 [0-9.]+ (B|KiB)\n", _tool.Out.ReplaceLineEndings("\n"));

        // A version given is taken as it is, and publish's options go on to it: a patch from the last version only.
        _tool.Ok(Release("--embed", App, "--version", "5", "--patch-from", "1"));

        // Read again, since the object from before still describes version 2.
        manifest = Manifest();
        // With --patch-from 1 the only new patch is 2 to 5. There is none from 1 to 5, while the
        // older patch 1 to 2 stays listed.
        Assert.Equal(["Dll_Patch_1_2", "Dll_Patch_2_5"], manifest.Patchs!.Select(p => p.Name));
        AssertEmbedded(manifest, 5);
        // 5 + 1 = 6: the next number follows the version last published, not the count of
        // releases, which is three here.
        Assert.Equal(6, ReleaseCommand.NextVersion(manifest));
    }

    /// <summary>
    /// The embedded pack has the plain name "Dll", while the CDN's copy is named by a hash of its
    /// name and MD5.
    /// </summary>
    private string EmbeddedPack => Path.Combine(App, "StreamingAssets", "vfs", "Dll");

    // The pack in the app build is the one the CDN serves, the game's library before its entry, and
    // the manifest verifies with the keys the app build's AppConfig holds, read as the shell reads them.
    private void AssertEmbedded(ResVersionConfig manifest, int version)
    {
        var entry = manifest.GetPackConfig("Dll")!;
        // The CDN file is looked up through the manifest's own name and MD5, so an entry that does
        // not match its file fails here as well.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Cdn, "Android", "vfs", ResVersionNames.Hash(entry.Name!, entry.MD5))), File.ReadAllBytes(EmbeddedPack));
        using (var pack = new VFSPacker(EmbeddedPack))
        {
            Assert.Equal((uint)version, pack.Version);
            Assert.Equal(["Lib.dll", "Game.dll"], DllListFile.Read(ZLibData.Decompress(pack.Read("UpdateDllFileList")!, "list")));
        }
        var keys = Config.ToObject<AppConfig>(AppBuildConfig.Read(App).Config.ToJsonString()).ManifestKeys();
        // The signature lies beside the manifest, under the same name plus a suffix. Arguments are
        // evaluated from left to right, so reason is already set when it is passed as the failure
        // message.
        Assert.True(ResVersionSignature.Verify(keys, File.ReadAllBytes(ManifestPath), File.ReadAllText(ManifestPath + ResVersionSignature.Suffix), out var reason), reason);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(EmbeddedPack)!, "*_tem"));
    }

    /// <summary>
    /// Each row holds a label, the arguments, the exit code and a part of the message. The data is
    /// static and cannot know a test's folder, so words such as "CDN" and "KEY" stand for paths
    /// that the test fills in. Code 2 marks a command line that is wrong in itself, code 1 one
    /// whose files or versions do not fit.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "no project", ["release", "CDN", "--key", "KEY"], 2, "--project is required" },
        { "a publish option release sets itself", ["release", "CDN", "--project", "game", "--key", "KEY", "--assembly", "x.dll"], 2, "unknown option --assembly" },
        { "a project that is not there", ["release", "CDN", "--project", "nowhere", "--key", "KEY"], 1, "--project nowhere is neither a project file nor a folder" },
        { "a folder without a project", ["release", "CDN", "--project", "keys", "--key", "KEY"], 1, "holds no .csproj file" },
        { "a missing pack folder", ["release", "CDN", "--project", "game", "--key", "KEY", "--pack", "Res=nowhere"], 1, "is not a folder; nothing was built" },
        { "a rollout embedded in every new install", ["release", "CDN", "--project", "game", "--key", "KEY", "--embed", "APP", "--rollout", "10"], 2, "leave out one of them" },
        { "a key the app build does not hold", ["release", "CDN", "--project", "game", "--key", "OTHER", "--embed", "APP"], 1, "does not accept manifests signed with" },
        { "a version below the CDN's", ["release", "CDN", "--project", "game", "--key", "KEY", "--version", "2"], 1, "version 2 is below version 3 of Dll" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_release_that_cannot_be_is_refused_before_anything_is_built(string what, string[] args, int code, string message)
    {
        // Made without --app, so the app build knows nothing of this second key.
        _tool.Ok("keygen", "-o", _tool.PathOf("other"));
        // Version 3 on the CDN, published straight from an assembly.
        var game = Write("built/Game.dll", HotUpdateAssemblies.WithEntry("Game"));
        _tool.Ok("publish", Cdn, "--assembly", game, "--version", "3", "--key", Key);
        // Taken after all the setup, so a difference at the end can only come from the refused
        // release.
        var before = ToolRun.Snapshot(_tool.Root);

        var paths = new Dictionary<string, string>
        {
            ["CDN"] = Cdn, ["KEY"] = Key, ["OTHER"] = _tool.PathOf("other/" + KeygenCommand.PrivateKeyFileName), ["APP"] = App,
            ["game"] = _tool.PathOf("game"), ["keys"] = _tool.PathOf("keys"), ["Res=nowhere"] = "Res=" + _tool.PathOf("nowhere"),
        };
        // Only an argument that equals a key as a whole is replaced; "nowhere" and "x.dll" go
        // through as they stand.
        Assert.True(code == _tool.Run([.. args.Select(a => paths.GetValueOrDefault(a, a))]), what + ": " + _tool.Error);

        Assert.StartsWith("gameshell release: error: ", _tool.Error, StringComparison.Ordinal);
        Assert.Contains(message, _tool.Error);
        // The first test shows this text on the error stream when a build does start, so its
        // absence means that none did.
        Assert.DoesNotContain("building Game.csproj", _tool.Error);
        Assert.Equal(before, ToolRun.Snapshot(_tool.Root));
    }

    /// <summary>
    /// The first game calls a method that Words does not have and fails to compile; the second
    /// compiles but has no type named UpdateCLR.
    /// </summary>
    [Theory]
    [InlineData("public static class UpdateCLR { public static void Start() => Words.Missing(); }", "the build of ", "failed (dotnet publish exit code")]
    [InlineData("public static class Entry { public static void Start() { } }", "no assembly of the build of ", "defines the entry type \"UpdateCLR\"")]
    public void A_game_that_does_not_build_or_has_no_entry_is_not_published(string code, string message, string reason)
    {
        Write("game/UpdateCLR.cs", code);

        Assert.Equal(1, _tool.Run(Release("--embed", App)));

        Assert.Contains("gameshell release: error: " + message, _tool.Error);
        Assert.Contains(reason, _tool.Error);
        // The constructor creates no CDN folder, so its mere existence would mean that something
        // was written.
        Assert.False(Directory.Exists(Cdn));
        Assert.False(File.Exists(EmbeddedPack));
    }

    private ResVersionConfig Manifest() => ResVersionConfigReader.Read(File.ReadAllBytes(ManifestPath));

    private static string Project(string items) => $"""
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <TargetFramework>net10.0</TargetFramework>
          </PropertyGroup>
          {items}
        </Project>
        """;

    private string Write(string name, string text) => Write(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing folders, overwrites a file that is there, as the tests do with UpdateCLR.cs,
    /// and returns the full path.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = _tool.PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
