/*
 * Tests VFSManager, the process-wide object that mounts packs by name, reads files out of them and
 * merges downloads into them. xUnit builds a new instance for each test, so the constructor points
 * VFSDefine at a fresh temp folder, and Dispose resets the shared state afterwards. Tests write
 * packs with RawPack, mount or merge them, then check reads, versions and the files left on disk.
 * IsUseByte splits the behaviour: in memory mode a patch lies as a layer in front of the pack, in
 * file mode it is merged into the local pack file. Tests that do not set it run in memory mode.
 */
using System.Text;
using GameShell.Platform;
using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These depend on that, because
/// VFSManager.Instance and VFSDefine.DataPaths are shared by the whole process and two tests at
/// once would see each other's packs and folders.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class VFSManagerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// The same object in every test. The tests reuse the name "Dll" and expect it to be free when
    /// they start, so no mounted pack may outlive the test that mounted it.
    /// </summary>
    private readonly VFSManager _vfs = VFSManager.Instance;

    public VFSManagerTests()
    {
        // The first path is the writable side, whose vfs subfolder holds local packs and patches.
        // The second is the base of GetStreamingAssetsPath.
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    /// <summary>
    /// Put together by hand because reading VFSDefine.VFSRootPath creates the folder, and one test
    /// has to see that the folder does not exist.
    /// </summary>
    private string VfsFolder => Path.Combine(_temp.Root, "data", "vfs");

    public void Dispose()
    {
        TestProcess.Reset();
        _temp.Dispose();
    }

    [Fact]
    public void Local_paths_live_under_the_writable_vfs_folder()
    {
        var root = VFSDefine.VFSRootPath;

        Assert.Equal(VfsFolder, root);
        Assert.True(Directory.Exists(root));
        Assert.Equal(root + "/Dll", VFSDefine.GetLocalPath(VFSPackerNames.Dll));
        Assert.Equal(root + "/Lua_patch", VFSDefine.GetLocalPathchPath(VFSPackerNames.Lua));
        Assert.Equal(_temp.PathOf("app") + "/vfs/Dll", VFSDefine.GetStreamingAssetsPath("Dll"));
    }

    /// <summary>
    /// A pack name must be a single file name directly under the vfs folder. Both kinds of slash
    /// and a drive prefix are refused on whatever platform the test runs, and so is the empty name,
    /// which would point at the folder itself.
    /// </summary>
    [Theory]
    [InlineData("../Dll")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:Dll")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_would_leave_the_folder_are_refused(string name)
    {
        var error = Assert.Throws<InvalidDataException>(() => VFSDefine.GetLocalPath(name));
        Assert.Contains("local file name", error.Message);
        Assert.Throws<InvalidDataException>(() => VFSDefine.GetLocalPathchPath(name));
    }

    [Fact]
    public void Reads_come_from_the_newest_patch_that_has_the_file_then_the_pack()
    {
        // Three layers: x is in both patches and comes from 12, y is missing from 12 and falls
        // back to 11, w is in no patch and comes from the pack. A file in no layer, or a name that
        // is not mounted, reads as null.
        _vfs.AddPacker("Dll", RawPack.Full(10, ("w", "pack-w"), ("x", "pack-x"), ("y", "pack-y")));
        _vfs.MergePacker("Dll", new VFSPacker(RawPack.Patch(11, null, ("x", "old-x"), ("y", "old-y"))));
        _vfs.MergePacker("Dll", new VFSPacker(RawPack.Patch(12, null, ("x", "new-x"))));

        Assert.Equal("new-x"u8.ToArray(), _vfs.Read("Dll", "x"));
        Assert.Equal("old-y"u8.ToArray(), _vfs.Read("Dll", "y"));
        Assert.Equal("pack-w"u8.ToArray(), _vfs.Read("Dll", "w"));
        Assert.Null(_vfs.Read("Dll", "v"));
        Assert.Null(_vfs.Read("Lua", "x"));
        // Layers do not change the reported version: it stays that of the pack underneath,
        // although patch 12 answers reads.
        Assert.Equal(10, _vfs.ReadVersion("Dll"));
    }

    [Fact]
    public void Memory_mode_still_reads_a_file_the_patch_removes()
    {
        // A layered patch answers only for files it carries. Its remove list hides nothing, so z
        // still falls through to the pack. In file mode the merge drops such a file for good.
        _vfs.AddPacker("Dll", RawPack.Full(10, ("z", "zed")));
        _vfs.MergePacker("Dll", new VFSPacker(RawPack.Patch(12, ["z"])));

        Assert.Equal("zed"u8.ToArray(), _vfs.Read("Dll", "z"));
    }

    [Fact]
    public void Mounting_under_a_taken_name_changes_nothing()
    {
        // Both packs carry "a" with different text, so the read below shows which one stayed
        // mounted.
        Assert.True(_vfs.AddPacker("Dll", RawPack.Full(1, ("a", "1"))));
        Assert.False(_vfs.AddPacker("Dll", RawPack.Full(2, ("a", "2"))));
        Assert.Equal("1"u8.ToArray(), _vfs.Read("Dll", "a"));
    }

    [Fact]
    public void A_broken_pack_is_not_mounted()
    {
        var path = _temp.PathOf("broken");
        // Ten bytes is less than the 22 an empty pack takes, so opening it fails in the header.
        File.WriteAllBytes(path, RawPack.Full(1, ("a", "1"))[..10]);

        Assert.Throws<VFSPackCorruptException>(() => _vfs.AddPacker("Dll", path));

        // -1 is the version of a name with nothing mounted. The failed call must also leave the
        // name free, which the successful AddPacker after it proves.
        Assert.Equal(-1, _vfs.ReadVersion("Dll"));
        Assert.True(_vfs.AddPacker("Dll", RawPack.Full(2)));
    }

    [Fact]
    public void Released_pack_in_file_mode_reads_from_its_file()
    {
        _vfs.IsUseByte = false;
        var local = VFSDefine.GetLocalPath("Dll");
        File.WriteAllBytes(local, RawPack.Full(3, ("f", "file")));
        Assert.True(_vfs.AddPacker("Dll", local));
        Assert.Equal("file"u8.ToArray(), _vfs.Read("Dll", "f"));

        // With false the pack is released but its name stays mounted, so the next read goes back
        // to the file. With true the name itself is dropped: a second removal returns false and
        // reads give null, even though the file is still on disk.
        Assert.True(_vfs.RemovePacker("Dll", false));

        Assert.Equal("file"u8.ToArray(), _vfs.Read("Dll", "f"));
        Assert.True(_vfs.RemovePacker("Dll", true));
        Assert.False(_vfs.RemovePacker("Dll", true));
        Assert.Null(_vfs.Read("Dll", "f"));
    }

    /// <summary>
    /// A null leaves that pack unmounted or that file unwritten. A local patch counts only in
    /// memory mode and only with a local pack beside it: pack 10 with patch 12 satisfies version 12
    /// in memory mode but not in file mode, and patch 12 alone satisfies neither. In the last three
    /// rows a file version of uint.MaxValue does not pass for -1 while pack 5 is mounted; the row
    /// that needs no update has nothing mounted, which already reads as version -1.
    /// </summary>
    public static TheoryData<bool, int?, uint?, uint?, int, bool> NeedUpdateCases => new()
    {
        // memory mode, mounted version, local pack version, local patch version, new version, expected
        { true, 12, null, null, 12, false },
        { true, null, null, null, 12, true },
        { true, null, 12, null, 12, false },
        { true, null, 10, 12, 12, false },
        { true, null, 10, 11, 12, true },
        { true, null, null, 12, 12, true },
        { true, 10, 12, null, 12, false },
        { true, 10, 10, null, 12, true },
        { false, null, 10, null, 12, true },
        { false, null, 10, 12, 12, true },
        { false, null, 12, null, 12, false },
        { false, 5, uint.MaxValue, null, -1, true },
        { false, null, uint.MaxValue, null, -1, false },
        { true, 5, 5, uint.MaxValue, -1, true },
    };

    [Theory]
    [MemberData(nameof(NeedUpdateCases))]
    public void IsNeedUpdate_compares_mounted_then_local_versions(bool memory, int? mounted, uint? localPack, uint? localPatch, int newVersion, bool expected)
    {
        _vfs.IsUseByte = memory;
        // The mounted pack comes from bytes, so it can hold a different version from the local
        // file written next.
        if (mounted is int version)
        {
            _vfs.AddPacker("Dll", RawPack.Full((uint)version));
        }
        if (localPack is uint packVersion)
        {
            // GetLocalPath also brings the vfs folder into being, without which this write would
            // fail.
            File.WriteAllBytes(VFSDefine.GetLocalPath("Dll"), RawPack.Full(packVersion));
        }
        if (localPatch is uint patchVersion)
        {
            File.WriteAllBytes(VFSDefine.GetLocalPathchPath("Dll"), RawPack.Patch(patchVersion, null));
        }

        Assert.Equal(expected, _vfs.IsNeedUpdate("Dll", newVersion));
    }

    [Fact]
    public void Mounted_pack_at_the_version_answers_without_touching_files()
    {
        _vfs.AddPacker("Dll", RawPack.Full(12));

        // The mounted version already equals the wanted one, so the answer is given before any
        // local path is asked for. Asking for one would create the folder.
        Assert.False(_vfs.IsNeedUpdate("Dll", 12));

        Assert.False(Directory.Exists(VfsFolder));
    }

    [Fact]
    public void Local_version_is_the_pack_files_even_with_a_newer_patch()
    {
        File.WriteAllBytes(VFSDefine.GetLocalPath("Dll"), RawPack.Full(10));
        File.WriteAllBytes(VFSDefine.GetLocalPathchPath("Dll"), RawPack.Patch(12, null));

        // GetLocalVersion looks at the pack file alone and gives -1 when there is none.
        // IsNeedUpdate still returns false for 12, because in memory mode it also takes the local
        // patch into account.
        Assert.Equal(10, _vfs.GetLocalVersion("Dll"));
        Assert.Equal(-1, _vfs.GetLocalVersion("Lua"));
        Assert.False(_vfs.IsNeedUpdate("Dll", 12));
    }

    [Theory]
    [InlineData(7u, new byte[] { 7, 0, 0, 0 })]
    [InlineData(0x01020304u, new byte[] { 4, 3, 2, 1 })]
    [InlineData(uint.MaxValue, new byte[] { 255, 255, 255, 255 })]
    public void Version_file_is_four_little_endian_bytes(uint version, byte[] expected)
    {
        var path = _temp.PathOf("version");
        // Longer than a version on purpose: a write that did not shorten the file would leave two
        // of the nines behind the four new bytes.
        File.WriteAllBytes(path, [9, 9, 9, 9, 9, 9]);

        VFSManager.WriteVersionFile(path, version);

        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.Equal(version, VFSManager.ReadFileVersion(path));
        // Only the version file may remain, so a helper file used while writing must not be left
        // beside it.
        Assert.Single(Directory.GetFiles(_temp.Root));
    }

    [Fact]
    public void File_helpers_read_parts_and_append_without_throwing()
    {
        var path = _temp.PathOf("helper");
        VFSManager.WriteFile(path, [1, 2, 3]);
        VFSManager.AppendFile(path, [4, 5]);
        using var log = new LogCapture();

        // The folder does not exist. The failure is logged as one error and not thrown to the
        // caller.
        VFSManager.AppendFile(_temp.PathOf("missing-dir/file"), [1]);

        Assert.Single(log.Errors);
        // The file holds 1 to 5. Four bytes from position 2 run one past the end, and the missing
        // byte comes back as 0 in an array of the full requested length.
        Assert.Equal(new byte[] { 3, 4, 5, 0 }, VFSManager.ReadBytes(path, 2, 4));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, VFSManager.ReadFile(path));
    }

    [Fact]
    public void Memory_mode_mounts_a_downloaded_file_from_its_bytes_and_leaves_it()
    {
        var download = _temp.PathOf("Dll_Patch_10_12_md5");
        File.WriteAllBytes(download, RawPack.Patch(12, null, ("x", "patched")));
        _vfs.AddPacker("Dll", RawPack.Full(10, ("x", "old")));

        // The patch becomes a layer in front of pack 10, so x changes while ReadVersion stays 10,
        // and the download is not consumed.
        Assert.True(_vfs.MergePacker("Dll", download));

        Assert.True(File.Exists(download));
        Assert.Equal("patched"u8.ToArray(), _vfs.Read("Dll", "x"));
        Assert.Equal(10, _vfs.ReadVersion("Dll"));
    }

    [Fact]
    public void File_mode_merges_a_downloaded_patch_and_deletes_it()
    {
        _vfs.IsUseByte = false;
        var local = VFSDefine.GetLocalPath("Dll");
        File.WriteAllBytes(local, RawPack.Full(10, ("a", "old"), ("b", "bee")));
        _vfs.AddPacker("Dll", local);
        var download = _temp.PathOf("patch");
        File.WriteAllBytes(download, RawPack.Patch(12, ["b"], ("a", "new")));

        // The mounted pack's own file is rewritten: b goes by the remove list, a is replaced, and
        // the version rises to 12. The download is deleted once its content is in the local pack.
        Assert.True(_vfs.MergePacker("Dll", download));

        Assert.False(File.Exists(download));
        // Byte for byte the same as a full pack of version 12, with no trace of the patch or its
        // remove list.
        Assert.Equal(RawPack.Full(12, ("a", "new")), File.ReadAllBytes(local));
        Assert.Equal(12, _vfs.ReadVersion("Dll"));
        Assert.Null(_vfs.Read("Dll", "b"));
    }

    [Fact]
    public void File_mode_full_pack_takes_the_mounted_packs_place()
    {
        _vfs.IsUseByte = false;
        var local = VFSDefine.GetLocalPath("Dll");
        File.WriteAllBytes(local, RawPack.Full(10, ("a", "old")));
        _vfs.AddPacker("Dll", local);
        // This read makes the old pack load its file table, so the last read of the test would
        // fail if that table survived the swap.
        Assert.Equal("old"u8.ToArray(), _vfs.Read("Dll", "a"));
        var download = _temp.PathOf("full");
        File.WriteAllBytes(download, RawPack.Full(12, ("a", "new")));

        Assert.True(_vfs.MergePacker("Dll", download));

        Assert.False(File.Exists(download));
        Assert.Equal(12, _vfs.ReadVersion("Dll"));
        Assert.Equal("new"u8.ToArray(), _vfs.Read("Dll", "a"));
    }

    /// <summary>
    /// Version 9 lies on disk but is not mounted, so there is nothing to merge into. The download
    /// replaces that file and is mounted even when it is a patch, but then an error is logged.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void File_mode_without_a_mounted_pack_moves_the_download_into_place(bool isPatch, bool logsError)
    {
        _vfs.IsUseByte = false;
        var local = VFSDefine.GetLocalPath("Dll");
        File.WriteAllBytes(local, RawPack.Full(9, ("a", "stale")));
        var download = _temp.PathOf("download");
        var bytes = isPatch ? RawPack.Patch(12, null, ("a", "fresh")) : RawPack.Full(12, ("a", "fresh"));
        File.WriteAllBytes(download, bytes);
        using var log = new LogCapture();

        Assert.True(_vfs.MergePacker("Dll", download));

        Assert.Equal(logsError ? ["MergePacker Error: Dll"] : [], log.Errors);
        Assert.False(File.Exists(download));
        Assert.Equal(bytes, File.ReadAllBytes(local));
        Assert.Equal("fresh"u8.ToArray(), _vfs.Read("Dll", "a"));
    }

    [Fact]
    public void File_mode_broken_download_leaves_the_local_pack_whole()
    {
        _vfs.IsUseByte = false;
        var local = VFSDefine.GetLocalPath("Dll");
        var good = RawPack.Full(9, ("a", "good"));
        File.WriteAllBytes(local, good);
        var download = _temp.PathOf("download");
        // The entry claims 100 bytes while only 2 follow the table. This must be noticed before
        // the move, or the good local pack would already be overwritten.
        File.WriteAllBytes(download, RawPack.Build(12, 0, null, [new("a", 100, 0)], [1, 2]));

        Assert.Throws<VFSPackCorruptException>(() => _vfs.MergePacker("Dll", download));

        Assert.Equal(good, File.ReadAllBytes(local));
        Assert.Equal(-1, _vfs.ReadVersion("Dll"));
    }

    [Theory]
    // memory mode, whether the unused bytes are in the local pack (a patch is merged into it) or in the download (a full pack)
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_pack_with_unused_bytes_after_its_table_passes_the_check_and_is_mounted_through_the_merge(bool memory, bool inLocalPack)
    {
        _vfs.IsUseByte = memory;
        var local = VFSDefine.GetLocalPath("Res");
        // File b exists only in the pack with the gap, so reading "bee" at the end proves that
        // data behind the 7 unused bytes is found at the right place.
        File.WriteAllBytes(local, inLocalPack ? RawPack.FullWithGap(10, 7, ("a", "old"), ("b", "bee")) : RawPack.Full(10, ("a", "old")));
        var download = _temp.PathOf("download");
        File.WriteAllBytes(download, inLocalPack ? RawPack.Patch(12, null, ("a", "new")) : RawPack.FullWithGap(12, 7, ("a", "new"), ("b", "bee")));
        var gapped = inLocalPack ? local : download;

        Assert.Null(VFSPackHealth.FindFault(gapped, VFSCheckLevel.Structure));
        Assert.True(VFSPackHealth.Inspect("Res", gapped, VFSCheckLevel.Structure));
        Assert.True(_vfs.AddPacker("Res", local));
        Assert.True(_vfs.MergePacker("Res", download));

        Assert.Equal(("new", "bee"), (Encoding.UTF8.GetString(_vfs.Read("Res", "a")!), Encoding.UTF8.GetString(_vfs.Read("Res", "b")!)));
        // A file with this suffix would mean that the check had judged the pack damaged.
        Assert.False(File.Exists(gapped + VFSPackHealth.DamagedSuffix));
    }

    [Theory]
    // memory mode, local pack version, local patch version, what "a" reads after mounting: memory
    // mode lays a patch of the pack's own version in front, file mode merges only a newer one
    [InlineData(true, 12u, 12u, "patch")]
    [InlineData(false, 12u, 12u, "pack")]
    [InlineData(false, 10u, 12u, "patch")]
    [InlineData(true, 10u, 12u, "patch")]
    [InlineData(true, 12u, 11u, "pack")]
    [InlineData(false, 12u, 11u, "pack")]
    public void A_local_patch_is_laid_in_front_unless_older_and_merged_only_when_newer(bool memory, uint pack, uint patch, string expected)
    {
        _vfs.IsUseByte = memory;
        File.WriteAllBytes(VFSDefine.GetLocalPath("Dll"), RawPack.Full(pack, ("a", "pack")));
        File.WriteAllBytes(VFSDefine.GetLocalPathchPath("Dll"), RawPack.Patch(patch, null, ("a", "patch")));

        // Init is given only the name and finds both files through the local paths. Equal versions
        // are where the modes part: with 12 and 12 memory mode reads "patch" and file mode reads
        // "pack".
        new VFSAgent("Dll").Init();

        Assert.Equal(Encoding.UTF8.GetBytes(expected), _vfs.Read("Dll", "a"));
    }
}
