using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The device's copies of one pack as a check found them. Each file is opened once, as the
/// registry holds packs (read into memory in memory mode, on its file in file mode), and its table
/// read; the check and the mount that follows take that packer instead of reading the file again.
/// A file that changed since is opened afresh. Disposing releases what no mount took.
/// </summary>
public sealed class VFSLocalPacks : IDisposable
{
    private readonly Dictionary<string, (VFSPacker Packer, FileStamp Stamp)> _opened = new(StringComparer.Ordinal);

    internal VFSLocalPacks(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>True when the packaged pack could not be copied out and is read where it lies.</summary>
    public bool PackagedInPlace { get; internal set; }

    /// <summary>
    /// Mounts the local pack when it exists, then the local patch file when it exists and is newer
    /// than the pack (in memory mode: not older), on the packers already opened here.
    /// </summary>
    /// <exception cref="VFSPackCorruptException">A local file is not a readable pack.</exception>
    /// <exception cref="IOException">A local file cannot be read.</exception>
    public void MountLocal()
    {
        var localPath = VFSDefine.GetLocalPath(Name);
        if (VFSManager.Exists(localPath))
        {
            VFSManager.Instance.AddPacker(Name, localPath, Take(localPath));
        }
        var patchPath = VFSDefine.GetLocalPathchPath(Name);
        if (!VFSManager.Exists(patchPath))
        {
            return;
        }
        var packVersion = VFSManager.Instance.ReadVersion(Name);
        var patchVersion = unchecked((int)VFSManager.ReadFileVersion(patchPath));
        var merging = !VFSManager.Instance.IsUseByte && packVersion >= 0;
        // An older patch is left from before the pack itself reached its version: laid in front of
        // (or merged into) the pack it would bring older files back. One of the pack's own version
        // holds that version's files: memory mode lays it in front, but file mode would rewrite the
        // whole pack for files it holds already.
        if (packVersion >= 0 && (merging ? patchVersion <= packVersion : patchVersion < packVersion))
        {
            Log.Info($"[VFSAgent] {patchPath} (version {patchVersion}) is {(patchVersion < packVersion ? "older than" : "at the version of")} the pack (version {packVersion}); not mounted");
            return;
        }
        VFSManager.Instance.MergePacker(Name, patchPath, Take(patchPath));
        if (merging)
        {
            // The pack file is new and was not checked against the manifest: no digest vouches for it.
            VFSPackHealth.Forget(localPath);
        }
    }

    /// <summary>The packer of the file at <paramref name="path"/>, its table read; opened on first use, or again once the file changed.</summary>
    /// <exception cref="VFSPackCorruptException">The file is not a readable pack.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    internal VFSPacker Open(string path)
    {
        var stamp = FileStamp.Of(path);
        if (_opened.TryGetValue(path, out var opened))
        {
            if (opened.Stamp == stamp)
            {
                return opened.Packer;
            }
            Forget(path);
        }
        var packer = VFSManager.Instance.IsUseByte ? new VFSPacker(File.ReadAllBytes(path), path) : new VFSPacker(path);
        try
        {
            packer.InitLoadFiles();
        }
        catch
        {
            packer.Dispose();
            throw;
        }
        _opened.Add(path, (packer, stamp));
        return packer;
    }

    /// <summary>Hands the packer opened on the file at <paramref name="path"/> to a mount, when the file is as it was; it is no longer released here.</summary>
    internal VFSPacker? Take(string path)
    {
        if (!_opened.Remove(path, out var opened))
        {
            return null;
        }
        if (opened.Stamp == FileStamp.Of(path))
        {
            return opened.Packer;
        }
        opened.Packer.Dispose();
        return null;
    }

    /// <summary>Releases the packer opened on the file at <paramref name="path"/>: the file is set aside or replaced.</summary>
    internal void Forget(string path)
    {
        if (_opened.Remove(path, out var opened))
        {
            opened.Packer.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var (packer, _) in _opened.Values)
        {
            packer.Dispose();
        }
        _opened.Clear();
    }

    // A file renamed over, rewritten or removed since it was opened reads differently.
    private readonly record struct FileStamp(long Length, DateTime Written)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : default;
        }
    }
}
