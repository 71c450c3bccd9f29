/*
 * Checks how VFSLastGood keeps a copy of the mounted "Dll" pack and mounts it again. Keep writes
 * and mounts a version, calls KeepMounted and waits for the copy; the tests then disturb the next
 * copy or the kept files and look at the files, the record and the result of Mount. RenameFails
 * replaces the file layer to stop a copy just before it takes the old one's place. The tests share
 * the VFSManager instance, so they call RemoveAll before mounting the copy.
 */
using GameShell.Platform;
using GameShell.TestSupport;
using GameShell.Tests.Vfs;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Tests.Boot;

/// <summary>The last good copy: made aside and renamed, skipped without room, checked and mounted read-only.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class VFSLastGoodTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public VFSLastGoodTests()
    {
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    private static VFSLastGood LastGood => VFSManager.Instance.LastGood;

    private static string Pack => VFSDefine.GetLocalPath(VFSPackerNames.Dll);

    private static string Patch => VFSDefine.GetLocalPathchPath(VFSPackerNames.Dll);

    public void Dispose()
    {
        // What is mounted must be let go before the folder under it is deleted.
        TestProcess.Reset();
        _temp.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_crash_between_the_copy_and_its_rename_leaves_the_previous_copy_whole(bool memoryMode)
    {
        await Keep(memoryMode, 2);
        // Taken while version 2 is the kept copy, to compare byte for byte after the failed
        // attempt with version 3.
        var previous = File.ReadAllBytes(VFSLastGood.PackPath(VFSPackerNames.Dll));

        // The process stops where the new copy is written but not yet renamed: no rename happens.
        VFSFileLayer.Current = new RenameFails(VFSFileLayer.Current);
        await Keep(memoryMode, 3);
        // The real layer goes back in place so that the mount below does not run through the
        // failing one.
        VFSFileLayer.Current = VFSFileLayer.Current is RenameFails f ? f.Real : VFSFileLayer.Current;

        Assert.Equal(previous, File.ReadAllBytes(VFSLastGood.PackPath(VFSPackerNames.Dll)));
        // The record must keep naming the version whose files are there; had it moved to 3, its
        // hashes would no longer fit the copy.
        Assert.Equal(2, LastGood.Record.Read().LastGood[VFSPackerNames.Dll].Version);
        VFSManager.Instance.RemoveAll();
        // In memory mode both versions use the same pack bytes, so it is the mounted version, 2
        // from the patch, that shows the old patch copy survived.
        Assert.Equal(2, LastGood.Mount(VFSPackerNames.Dll));
        // The patch does not hold "b", so this text comes from the pack itself.
        Assert.Equal(memoryMode ? "TWO" : "two", Text("b"));
    }

    [Fact]
    public async Task Without_room_the_copy_is_skipped_with_a_log_line_and_the_previous_copy_stays()
    {
        await Keep(true, 2);
        using var log = new LogCapture();
        // Any path now reports 10 free bytes, less than the copy needs.
        VFSDownLoad.FreeSpace = _ => 10;

        await Keep(true, 3);

        Assert.Contains(log.Infos, l => l.Contains("no room for the last good copy of Dll version 3", StringComparison.Ordinal));
        Assert.Equal(2, LastGood.Record.Read().LastGood[VFSPackerNames.Dll].Version);
        VFSManager.Instance.RemoveAll();
        Assert.Equal(2, LastGood.Mount(VFSPackerNames.Dll));
    }

    [Fact]
    public async Task A_patch_update_in_memory_mode_leaves_the_copied_pack_as_it_is()
    {
        await Keep(true, 2);
        var packCopy = new FileInfo(VFSLastGood.PackPath(VFSPackerNames.Dll)).LastWriteTimeUtc;
        // Moves the time back by an hour, so that a rewrite of the copy would show even if it came
        // within the clock's resolution.
        File.SetLastWriteTimeUtc(VFSLastGood.PackPath(VFSPackerNames.Dll), packCopy.AddHours(-1));

        await Keep(true, 3, samePack: true);

        Assert.Equal(packCopy.AddHours(-1), new FileInfo(VFSLastGood.PackPath(VFSPackerNames.Dll)).LastWriteTimeUtc);
        // Only the patch copy was replaced: it went from 2 to 3 while the pack kept its time.
        Assert.Equal(3u, VFSPacker.ReadVersion(VFSLastGood.PatchPath(VFSPackerNames.Dll)));
        Assert.Empty(Directory.GetFiles(VFSDefine.VFSRootPath, "*.temp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_copy_whose_bytes_changed_is_not_mounted(bool patchChanged)
    {
        await Keep(true, 2);
        var changed = patchChanged ? VFSLastGood.PatchPath(VFSPackerNames.Dll) : VFSLastGood.PackPath(VFSPackerNames.Dll);
        var bytes = File.ReadAllBytes(changed);
        // Flips one bit of the last byte. The length stays the same, so only a check of the
        // content can notice it.
        bytes[^1] ^= 1;
        File.WriteAllBytes(changed, bytes);
        // Takes the live pack off, so that the -1 below shows the refused copy left nothing
        // mounted.
        VFSManager.Instance.RemoveAll();

        var fault = Assert.Throws<VFSPackCorruptException>(() => LastGood.Mount(VFSPackerNames.Dll));

        Assert.Equal(changed, fault.PackPath);
        Assert.Contains("recorded when it was kept", fault.Message, StringComparison.Ordinal);
        Assert.Equal(-1, VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll));
    }

    [Fact]
    public async Task A_merge_or_full_pack_in_file_mode_never_touches_the_mounted_copy()
    {
        await Keep(false, 2);
        var copy = File.ReadAllBytes(VFSLastGood.PackPath(VFSPackerNames.Dll));
        VFSManager.Instance.RemoveAll();
        LastGood.Mount(VFSPackerNames.Dll);
        var patch = _temp.PathOf("Dll_Patch_2_3");
        File.WriteAllBytes(patch, RawPack.Patch(3, null, ("a", "THREE")));
        var full = _temp.PathOf("Dll_Packer_3");
        File.WriteAllBytes(full, RawPack.Full(3, ("a", "three")));

        // The two inputs are refused in different ways: a patch returns false, a full pack throws.
        // In both cases the copy's bytes stay as they were.
        Assert.False(VFSManager.Instance.MergePacker(VFSPackerNames.Dll, patch));
        Assert.Throws<InvalidOperationException>(() => VFSManager.Instance.MergePacker(VFSPackerNames.Dll, full));

        Assert.Equal(copy, File.ReadAllBytes(VFSLastGood.PackPath(VFSPackerNames.Dll)));
    }

    // Mounts "Dll" at the version (memory mode: pack 1 with a patch to it; file mode: the pack
    // itself), then keeps it as a healthy start does and waits for the copy.
    private static async Task Keep(bool memoryMode, uint version, bool samePack = false)
    {
        VFSManager.Instance.RemoveAll();
        VFSManager.Instance.IsUseByte = memoryMode;
        // With samePack the pack file is left alone and just the patch is written anew, as in a
        // patch update.
        if (!samePack)
        {
            // The memory-mode pack is always version 1 with the same entries; in file mode the
            // pack carries the version itself.
            File.WriteAllBytes(Pack, RawPack.Full(memoryMode ? 1 : version, ("a", "one"), ("b", memoryMode ? "TWO" : "two")));
        }
        VFSManager.Instance.AddPacker(VFSPackerNames.Dll, Pack);
        if (memoryMode)
        {
            File.WriteAllBytes(Patch, RawPack.Patch(version, null, ("a", "v" + version)));
            VFSManager.Instance.MergePacker(VFSPackerNames.Dll, Patch);
        }
        // KeepMounted only starts the copy; Copying is the task that ends with it. A failed copy
        // does not throw here, which the rename test relies on.
        LastGood.KeepMounted();
        await LastGood.Copying;
    }

    private static string Text(string name) => System.Text.Encoding.UTF8.GetString(VFSManager.Instance.Read(VFSPackerNames.Dll, name)!);

    /// <summary>
    /// Passes the calls on to the real layer except Replace, so a new copy is written in full but
    /// never takes the place of the old one.
    /// </summary>
    private sealed class RenameFails(IVFSFileLayer real) : IVFSFileLayer
    {
        /// <summary>
        /// Lets the test unwrap the layer again.
        /// </summary>
        public IVFSFileLayer Real => real;

        public SafeFileHandle Create(string path) => real.Create(path);

        public SafeFileHandle OpenWrite(string path) => real.OpenWrite(path);

        public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => real.Write(file, bytes, offset);

        public void Flush(SafeFileHandle file, string path) => real.Flush(file, path);

        public void Rename(string source, string target) => real.Rename(source, target);

        /// <summary>
        /// The exception stands for the process stopping: the finished temporary file is there and
        /// the target is untouched.
        /// </summary>
        public void Replace(string source, string target) =>
            throw new IOException($"stopped before renaming {source} over {target}");

        public void Delete(string path) => real.Delete(path);
    }
}
