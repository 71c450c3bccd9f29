using GameShell.TestSupport;
using GameShell.Tools.Tests.Shipping;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// A data folder on a small tmpfs that fills up just as the merge begins, as when another app takes
/// the room while the patch downloads: the kernel's own "no space" ends the update, the game starts on
/// the version it had and says why, and once there is room the next start completes the update
/// with the patch it kept.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly StartupRig _rig = new();
    private bool _mounted;

    public void Dispose()
    {
        TestProcess.Reset();
        if (_mounted)
        {
            var (code, output) = ChildRun.Run("umount", [_rig.DataDir], _rig.Tool.Root);
            Assert.True(code == 0, output);
        }
        _rig.Dispose();
    }

    [RootFact]
    public void A_disk_that_fills_at_the_merge_ends_the_update_on_the_old_version_and_the_next_start_with_room_completes_it()
    {
        Directory.CreateDirectory(_rig.DataDir);
        var (mounted, output) = ChildRun.Run("mount", ["-t", "tmpfs", "-o", "size=2m", "tmpfs", _rig.DataDir], _rig.Tool.Root);
        Assert.True(mounted == 0, output);
        _mounted = true;
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        var filler = Path.Combine(_rig.DataDir, "filler");

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = false;
        var before = File.ReadAllBytes(_rig.PackagedPack);
        VFSFileLayer.Current = new FillingLayer(VFSFileLayer.Current, VFSPackerNames.Dll + VFSPacker.MergeSuffix, filler);
        var ran = _rig.RunStartup();
        VFSFileLayer.Reset();

        Assert.Equal(1, ran);
        Assert.Equal(before, File.ReadAllBytes(_rig.LocalPack));
        // The kernel's "no space" ends the merge; tried once more, the merge is not begun for want of room.
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("could not be completed: No space left on device", StringComparison.Ordinal));
        Assert.StartsWith("[VFSDownLoad] not enough disk space for Dll_Patch_1_2: ", Assert.Single(_rig.Log.Errors), StringComparison.Ordinal);
        Assert.StartsWith("存储空间不足：需要 ", GameShell.Driver.inst!.UpdateProblem, StringComparison.Ordinal);
        Assert.DoesNotContain(VFSPackerNames.Dll + VFSPacker.MergeSuffix, _rig.VfsPackFiles());
        var downloads = _rig.RequestsFor("/vfs/").Count;

        File.Delete(filler);
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = false;

        Assert.Equal(2, _rig.RunStartup());
        Assert.Equal(downloads, _rig.RequestsFor("/vfs/").Count);
        Assert.Empty(_rig.Log.Errors);
    }

    // The real file system, where the first file named so that is created first has the disk
    // filled to its last byte by another file.
    private sealed class FillingLayer(IVFSFileLayer real, string name, string filler) : IVFSFileLayer
    {
        private bool _filled;

        public SafeFileHandle Create(string path)
        {
            if (!_filled && Path.GetFileName(path) == name)
            {
                _filled = true;
                Fill();
            }
            return real.Create(path);
        }

        public SafeFileHandle OpenWrite(string path) => real.OpenWrite(path);

        public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => real.Write(file, bytes, offset);

        public void Flush(SafeFileHandle file, string path) => real.Flush(file, path);

        public void Rename(string source, string target) => real.Rename(source, target);

        public void Replace(string source, string target) => real.Replace(source, target);

        public void Delete(string path) => real.Delete(path);

        private void Fill()
        {
            using var file = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var chunk = new byte[4096];
            try
            {
                while (true)
                {
                    file.Write(chunk);
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }
    }
}
