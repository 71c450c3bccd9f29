/*
 * Runs the pack verbs of the gameshell command line (pack, patch, merge, extract, split, inspect,
 * manifest) on small folders and checks the files and messages that come out. Each test builds its
 * input through the shared ToolRun helper, runs one verb after another on paths under that
 * helper's folder, then reads the results back as raw bytes or through VFSPacker and
 * ResVersionConfig. The order of runs matters, since a patch needs both packs and a manifest needs
 * the packs it lists. The error cases check the exit code and the wording instead. Out and Error
 * are read straight after the run they belong to.
 */
using System.Text;
namespace GameShell.Tools.Tests;

[GameShell.TestSupport.RunsInParallel]
public sealed class PackToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own
    /// ToolRun, and names such as "in" or "pack" can be used again in other tests.
    /// </summary>
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Patch_merged_into_the_old_pack_equals_a_fresh_pack_of_the_new_folder()
    {
        // Each entry stands for one way a file can fare between versions: same.bin, the non-ASCII
        // path and the empty file stay equal, changed.txt keeps its length but not its bytes,
        // resized goes from 100 to 200 bytes, dropped/gone.txt disappears and added/deep/file is
        // new.
        var v1 = _tool.Folder("v1",
            ("same.bin", ToolRun.Noise(10_000, 1)), ("changed.txt", Bytes("old")), ("dropped/gone.txt", Bytes("bye")),
            ("资源/图.png", ToolRun.Noise(3000, 2)), ("resized", ToolRun.Noise(100, 3)), ("empty", []));
        var v2 = _tool.Folder("v2",
            ("same.bin", ToolRun.Noise(10_000, 1)), ("changed.txt", Bytes("new")), ("added/deep/file", ToolRun.Noise(5000, 4)),
            ("资源/图.png", ToolRun.Noise(3000, 2)), ("resized", ToolRun.Noise(200, 3)), ("empty", []));
        var p1 = _tool.PathOf("Dll_1");
        var p2 = _tool.PathOf("Dll_2");
        var patch = _tool.PathOf("Dll_1_2");
        _tool.Ok("pack", v1, "-o", p1, "--version", "1");
        _tool.Ok("pack", v2, "-o", p2, "--version", "2");
        _tool.Ok("patch", p1, p2, "-o", patch);
        var merged = _tool.PathOf("Dll");
        // Merge rewrites its first argument in place, so it is given a copy and p1 stays the
        // version 1 pack.
        File.Copy(p1, merged);

        _tool.Ok("merge", merged, patch);

        Assert.Contains("merge: merging: 100% of ", _tool.Error);
        // Byte equality is stricter than equal contents: entry order, header and version of the
        // merged pack must also match what pack writes for v2, so a device that patches ends with
        // the same file as one that downloads the full pack.
        Assert.Equal(File.ReadAllBytes(p2), File.ReadAllBytes(merged));
        // The name with _tem added must not be left beside the pack once the merge has succeeded.
        Assert.False(File.Exists(merged + "_tem"));
        using var patchPack = new VFSPacker(patch);
        patchPack.InitLoadFiles();
        // A patch carries the version it leads to, here 2, not the version it starts from.
        Assert.Equal((2u, VFSPackType.Pathch), (patchPack.Version, patchPack.PackerType));
        Assert.Equal(["dropped/gone.txt"], patchPack.removeList!);
        // Only new or differing files are stored. The three unchanged ones, the empty file among
        // them, must be absent, or the patch would be larger than needed. Sorting by ordinal makes
        // the check independent of the order in the pack.
        Assert.Equal(["added/deep/file", "changed.txt", "resized"], patchPack.vfsFiles!.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Extract_gives_back_the_packed_folder()
    {
        // Covers a nested path, a non-ASCII name with 70,000 bytes of content, and a file of zero
        // length that must still be created.
        var files = new[] { ("a/b/c.txt", Bytes("abc")), ("é", ToolRun.Noise(70_000, 5)), ("z", Array.Empty<byte>()) };
        var dir = _tool.Folder("in", files);
        var pack = _tool.PathOf("pack");
        _tool.Ok("pack", dir, "-o", pack, "--version", "3");

        _tool.Ok("extract", pack, _tool.PathOf("out"));

        foreach (var (name, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_tool.PathOf("out"), name)));
        }
        _tool.Ok("inspect", pack);
        Assert.Contains("Version      3", _tool.Out);
        Assert.Contains("a/b/c.txt", _tool.Out);
    }

    /// <summary>
    /// The rows put a link at the first folder of a packed path, at a deeper folder, at a packed
    /// file's own name, and at z_tem, which is no entry of the pack but z with the same suffix the
    /// merge test looks for.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("a/b")]
    [InlineData("z")]
    [InlineData("z_tem")]
    public void Extract_never_writes_through_a_link_already_in_the_folder(string link)
    {
        var dir = _tool.Folder("in", ("a/b/c.txt", Bytes("abc")), ("z", Bytes("zz")));
        var pack = _tool.PathOf("pack");
        _tool.Ok("pack", dir, "-o", pack, "--version", "1");
        var outside = Directory.CreateDirectory(_tool.PathOf("outside")).FullName;
        var target = _tool.PathOf("out");
        var linkPath = Path.Combine(target, link);
        // Only the parent of the link is made. For "a/b" that is out/a, a real folder, so the link
        // is met one level down.
        Directory.CreateDirectory(Path.GetDirectoryName(linkPath)!);
        // Nothing exists at this path, so the file link dangles. Writing through it would create
        // outside/x, which the check for an empty outside folder would catch.
        var pointsTo = Path.Combine(outside, "x");
        // The link has to be of the kind extraction expects there: a and a/b are folders in the
        // pack, z and z_tem are files.
        if (link.Contains('/', StringComparison.Ordinal) || link == "a")
        {
            Directory.CreateSymbolicLink(linkPath, outside);
        }
        else
        {
            File.CreateSymbolicLink(linkPath, pointsTo);
        }

        Assert.Equal(1, _tool.Run("extract", pack, target));

        Assert.Contains(linkPath + " is a symbolic link", _tool.Error);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // Refused before anything is written: no other file of the pack was extracted either.
        Assert.DoesNotContain(Directory.GetFiles(target, "*", SearchOption.AllDirectories), f => new FileInfo(f).LinkTarget == null);
    }

    [Fact]
    public void Extract_refuses_names_that_leave_the_folder_and_writes_nothing()
    {
        var pack = _tool.PathOf("evil");
        // The pack is written directly because the pack verb takes its names from a real folder,
        // which cannot hold a file called "../outside". The callback writes one byte for each
        // file, matching the declared Size of 1.
        var writer = new VFSPackWriter(1, VFSPackType.Packer, null,
            [new VFSFile { FileName = "fine", Size = 1 }, new VFSFile { FileName = "../outside", Size = 1 }]);
        writer.Write(pack, (_, s) => s.WriteByte(1));

        Assert.Equal(1, _tool.Run("extract", pack, _tool.PathOf("out")));

        Assert.Contains("../outside", _tool.Error);
        // From out, "../outside" resolves to this path, so a file here would mean the name was
        // followed.
        Assert.False(File.Exists(_tool.PathOf("outside")));
        // The valid entry "fine" comes first in the pack, so a missing out folder shows that all
        // names are checked before the first write.
        Assert.False(Directory.Exists(_tool.PathOf("out")));
    }

    [Fact]
    public void Split_parts_join_to_the_pack()
    {
        var pack = _tool.PathOf("Lua");
        _tool.Ok("pack", _tool.Folder("in", ("x", ToolRun.Noise(1001, 6))), "-o", pack, "--version", "4");

        _tool.Ok("split", pack, "--parts", "3", "-o", _tool.PathOf("parts"));

        // Part names are built from the pack's file name, its version and an index that starts at
        // 0, so three parts end in Split_0 to Split_2.
        var parts = Enumerable.Range(0, 3).Select(i => Path.Combine(_tool.PathOf("parts"), $"Lua_Packer_4_Split_{i}")).ToList();
        var size = new FileInfo(pack).Length;
        // The last part takes the remainder of the integer division: a pack of 1,100 bytes would
        // give 366, 366 and 368.
        Assert.Equal([size / 3, size / 3, size - 2 * (size / 3)], parts.Select(p => new FileInfo(p).Length));
        Assert.Equal(File.ReadAllBytes(pack), parts.SelectMany(File.ReadAllBytes));
    }

    [Fact]
    public void Manifest_publishes_packs_and_patches_under_their_hash_names()
    {
        var p1 = _tool.PathOf("p1");
        var p2 = _tool.PathOf("p2");
        var patch = _tool.PathOf("patch");
        var lua = _tool.PathOf("lua");
        _tool.Ok("pack", _tool.Folder("v1", ("a", Bytes("1"))), "-o", p1, "--version", "10");
        _tool.Ok("pack", _tool.Folder("v2", ("a", ToolRun.Noise(5000, 7))), "-o", p2, "--version", "12");
        _tool.Ok("patch", p1, p2, "-o", patch);
        _tool.Ok("pack", _tool.Folder("l", ("s", Bytes("lua"))), "-o", lua, "--version", "4");
        var cdn = _tool.PathOf("cdn");
        // The manifest is built in two runs on the same folder. The Lua entry from this one must
        // still be there after the Dll run, which the Lua checks below rely on.
        _tool.Ok("manifest", cdn, "--pack", "Lua=" + lua);

        _tool.Ok("manifest", cdn, "--pack", "Dll=" + p2, "--split", "Dll=3", "--patch", "Dll:10=" + patch);

        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(Path.Combine(cdn, "config", "ResVersionConfig.json")));
        // A device at version 10 has a matching patch and is sent to it. One at version 9 has none
        // and falls back to the full pack, as does Lua at -1.
        Assert.Equal("Dll_Patch_10_12", manifest.GetVFSDownLoadName("Dll", 10));
        Assert.Equal("Dll_Packer_12", manifest.GetVFSDownLoadName("Dll", 9));
        Assert.Equal("Lua_Packer_4", manifest.GetVFSDownLoadName("Lua", -1));
        var dll = manifest.GetPackConfig("Dll")!;
        Assert.Equal((12, 3, new FileInfo(p2).Length), (dll.Version, dll.SplitCount, dll.Size));
        var vfs = Path.Combine(cdn, "vfs");
        // Every split part is stored under the hash of the whole pack, not of its own bytes, so
        // the parts share one suffix and a client can check the hash only after joining them.
        var joined = manifest.GetSplitDownLoadNames("Dll").SelectMany(n => File.ReadAllBytes(Path.Combine(vfs, n + "_" + dll.MD5))).ToArray();
        Assert.Equal(File.ReadAllBytes(p2), joined);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(joined)), dll.MD5);
        var patchFile = Path.Combine(vfs, manifest.GetDownLoadHashName("Dll", "Dll_Patch_10_12"));
        Assert.Equal(File.ReadAllBytes(patch), File.ReadAllBytes(patchFile));
        Assert.Equal(new FileInfo(patch).Length, manifest.GetDownLoadSize("Dll_Patch_10_12"));
        Assert.Equal(File.ReadAllBytes(lua), File.ReadAllBytes(Path.Combine(vfs, manifest.GetDownLoadHashName("Lua", "Lua_Packer_4"))));
    }

    [Fact]
    public void Manifest_replaces_an_entry_of_the_same_name()
    {
        // Both packs have version 5 and are published as Dll, so they get the same entry name.
        // Their contents differ in length, 3 bytes against 4, so the size below tells which pack
        // the entry describes.
        var cdn = _tool.PathOf("cdn");
        var first = _tool.PathOf("first");
        var second = _tool.PathOf("second");
        _tool.Ok("pack", _tool.Folder("a", ("f", Bytes("one"))), "-o", first, "--version", "5");
        _tool.Ok("pack", _tool.Folder("b", ("f", Bytes("two!"))), "-o", second, "--version", "5");
        _tool.Ok("manifest", cdn, "--pack", "Dll=" + first);

        _tool.Ok("manifest", cdn, "--pack", "Dll=" + second);

        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(Path.Combine(cdn, "config", "ResVersionConfig.json")));
        var entry = Assert.Single(manifest.Packers!);
        Assert.Equal(new FileInfo(second).Length, entry.Size);
        Assert.Empty(manifest.Patchs!);
    }

    [Theory]
    [InlineData("pack")]
    [InlineData("patch")]
    [InlineData("split")]
    [InlineData("merge")]
    [InlineData("inspect")]
    [InlineData("extract")]
    [InlineData("manifest")]
    [InlineData("prune")]
    [InlineData("rollout")]
    public void Every_verb_has_help(string verb)
    {
        Assert.Equal(0, _tool.Run(verb, "--help"));
        Assert.StartsWith($"Usage: gameshell {verb}", _tool.Out);
        Assert.Equal(0, _tool.Run("--help"));
        Assert.Contains($"  {verb} ", _tool.Out);
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and a part of the message. Code 2 means the
    /// command line itself is wrong, code 1 that it was well formed but something it names is
    /// missing. Rows with code 2 name paths that no test creates, so options must be checked before
    /// paths are opened.
    /// </summary>
    public static TheoryData<string[], int, string> ErrorCases => new()
    {
        { [], 2, "" },
        { ["frobnicate"], 2, "unknown command \"frobnicate\"" },
        { ["pack", "DIR", "--version", "1"], 2, "-o is required" },
        { ["pack", "DIR", "-o", "x", "--version", "-3"], 2, "--version must be a whole number from 0 to 4294967295" },
        { ["pack", "missing-dir", "-o", "x", "--version", "1"], 1, "missing-dir does not exist" },
        { ["pack", "a", "b", "-o", "x", "--version", "1"], 2, "expected DIR, got 2" },
        { ["merge", "missing", "patch"], 1, "PACK missing does not exist" },
        { ["split", "p", "--parts", "0", "-o", "d"], 2, "--parts must be" },
        { ["manifest", "cdn"], 2, "at least one --pack or --patch" },
        { ["manifest", "cdn", "--pack", "Dll"], 2, "--pack wants NAME=FILE" },
        { ["inspect", "--bogus"], 2, "unknown option --bogus" },
        { ["publish", "cdn", "--version", "1", "--key", "k"], 2, "give the \"Dll\" pack's --assembly files, or a --pack NAME=DIR" },
        { ["publish", "cdn", "--pack", "Res", "--version", "1", "--key", "k"], 2, "--pack wants NAME=DIR" },
        { ["publish", "cdn", "--pack", "Dll=dir", "--version", "1", "--key", "k"], 2, "built from --assembly files" },
        { ["publish", "cdn", "--pack", "Res=a", "--pack", "Res=b", "--version", "1", "--key", "k"], 2, "--pack Res is given twice" },
        { ["prune", "cdn", "--keep", "0", "--key", "k"], 2, "--keep must be a whole number from 1" },
        { ["prune", "cdn", "--key", "k"], 2, "--keep is required" },
        { ["prune", "missing-cdn", "--keep", "2", "--key", "k"], 1, "there is no manifest at" },
        { ["rollout", "cdn", "--key", "k"], 2, "give one of --percent P, --halt or --complete" },
        { ["rollout", "cdn", "--key", "k", "--halt", "--complete"], 2, "give one of --percent P, --halt or --complete" },
        { ["rollout", "cdn", "--key", "k", "--percent", "101"], 2, "--percent must be a whole number from 0 to 100" },
        { ["publish", "cdn", "--pack", "Res=a", "--version", "1", "--key", "k", "--rollout", "-1"], 2, "--rollout must be a whole number from 0 to 100" },
        { ["serve", "cdn", "--port", "0", "--rate", "0"], 2, "--rate must be a whole number from 1" },
        { ["serve", "cdn", "--port", "0", "--address", "localhost"], 2, "--address wants an IP address" },
        { ["serve", "missing-dir"], 1, "missing-dir is not a folder" },
        { ["serve", "cdn", "--db", "db"], 2, "--services-settings and --db are options of --services" },
        { ["app", "run", "--shell", Shipping.PlayerBuilds.ShellBuild, "--app", "missing-dir", "--headless"], 1, "the app build folder" },
    };

    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void Wrong_use_gives_a_clear_message_and_exit_code(string[] args, int code, string message)
    {
        Assert.Equal(code, _tool.Run(args));
        Assert.Contains(message, _tool.Error + _tool.Out);
        // Without arguments there is no verb to name, so the fixed error shape and the empty
        // standard output are required only of the other rows.
        if (args.Length > 0)
        {
            // One shape for every verb: "gameshell VERB: error: ..." (the verb may be two words).
            Assert.Matches(@"^gameshell( [a-z-]+){0,2}: error: \S", _tool.Error);
            Assert.Equal("", _tool.Out);
        }
    }

    [Fact]
    public void Merge_refuses_swapped_arguments_and_broken_packs()
    {
        var full = _tool.PathOf("full");
        _tool.Ok("pack", _tool.Folder("in", ("a", Bytes("1"))), "-o", full, "--version", "1");
        var broken = _tool.PathOf("broken");
        // Twelve bytes are enough to be recognised as a pack but end inside the header, so the
        // message differs from the one for a text file below.
        File.WriteAllBytes(broken, File.ReadAllBytes(full)[..12]);

        Assert.Equal(1, _tool.Run("merge", full, full));
        Assert.Contains("is a full pack; give a patch", _tool.Error);
        Assert.Equal(1, _tool.Run("inspect", broken));
        Assert.Contains($"Pack {broken}: the header is cut short", _tool.Error);
        var text = _tool.Folder("text", ("passwd", Bytes("root:x:0:0:root:/root:/bin/bash\ndaemon:x:1:1:daemon:/usr/sbin:/usr/sbin/nologin\n")));
        Assert.Equal(1, _tool.Run("inspect", Path.Combine(text, "passwd")));
        Assert.StartsWith($"gameshell inspect: error: {Path.Combine(text, "passwd")} is not a pack", _tool.Error, StringComparison.Ordinal);
    }
}
