using System.Buffers.Binary;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The process-wide registry of mounted packs and their patches, by pack name. In memory mode
/// (<see cref="IsUseByte"/>, the default) packs are read whole and patches are overlaid in front of
/// their pack; in file mode packs stay open on their files and patches are merged into them.
/// </summary>
public sealed class VFSManager
{

    private readonly Dictionary<string, VFSPacker> packers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<VFSPacker>> patchs = new(StringComparer.Ordinal);
    private VFSLastGood? _lastGood;

    internal VFSManager()
    {
    }

    /// <summary>The current <see cref="ShellRuntime"/>'s registry.</summary>
    public static VFSManager Instance => ShellRuntime.Current.Packs;

    /// <summary>How many packs and patches are mounted.</summary>
    internal int MountedCount => packers.Count + patchs.Values.Sum(p => p.Count);

    /// <summary>Waits for the last good copies being made: a copy must not outlive the runtime whose data folder it writes into.</summary>
    internal void WaitForCopies() => _lastGood?.Copying.GetAwaiter().GetResult();

    /// <summary>True: memory mode; false: file mode.</summary>
    public bool IsUseByte { get; set; } = true;

    /// <summary>Mounts the pack file at <paramref name="filePath"/>; false when <paramref name="name"/> is taken.</summary>
    /// <exception cref="VFSPackCorruptException">The file's header is broken; nothing is mounted.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public bool AddPacker(string name, string filePath) => AddPacker(name, filePath, null);

    /// <summary>As <see cref="AddPacker(string, string)"/>, mounting <paramref name="opened"/> (opened on that file, or none) instead of opening the file again.</summary>
    internal bool AddPacker(string name, string filePath, VFSPacker? opened)
    {
        if (packers.ContainsKey(name))
        {
            opened?.Dispose();
            return false;
        }
        packers.Add(name, opened ?? (IsUseByte ? new VFSPacker(File.ReadAllBytes(filePath), filePath) : new VFSPacker(filePath)));
        return true;
    }

    /// <summary>Mounts a pack opened on <paramref name="bytes"/>; false when <paramref name="name"/> is taken.</summary>
    /// <exception cref="VFSPackCorruptException">The header is broken; nothing is mounted.</exception>
    public bool AddPacker(string name, byte[] bytes)
    {
        if (packers.ContainsKey(name))
        {
            return false;
        }
        packers.Add(name, new VFSPacker(bytes));
        return true;
    }

    /// <summary>
    /// Releases the patches and the pack of <paramref name="name"/>, and with <paramref name="unloadAll"/>
    /// drops them; true when a pack was mounted.
    /// </summary>
    public bool RemovePacker(string name, bool unloadAll)
    {
        if (patchs.TryGetValue(name, out var list))
        {
            list.ForEach(p => p.Dispose());
            if (unloadAll)
            {
                list.Clear();
                patchs.Remove(name);
            }
        }
        if (!packers.TryGetValue(name, out var packer))
        {
            return false;
        }
        packer.Dispose();
        if (unloadAll)
        {
            packers.Remove(name);
        }
        return true;
    }

    public void RemoveAll()
    {
        foreach (var list in patchs.Values)
        {
            list.ForEach(p => p.Dispose());
            list.Clear();
        }
        patchs.Clear();
        foreach (var packer in packers.Values)
        {
            packer.Dispose();
        }
        packers.Clear();
    }

    /// <summary>
    /// Brings a downloaded pack or patch file in. Memory mode: mounts it from its bytes (a patch in
    /// front of the pack). File mode: a patch is merged into the mounted pack and then deleted, a
    /// full pack takes the mounted pack's file's place; with nothing mounted the file becomes the
    /// local pack file.
    /// </summary>
    /// <returns>The merge's result for a patch in file mode; otherwise true.</returns>
    /// <exception cref="VFSPackCorruptException">The file is not a readable pack; the local pack is unchanged.</exception>
    /// <exception cref="IOException">A file cannot be read, written or moved.</exception>
    public bool MergePacker(string name, string new_filePath) => MergePacker(name, new_filePath, null);

    /// <summary>As <see cref="MergePacker(string, string)"/>, with <paramref name="opened"/> (opened on that file, or none) instead of opening the file again.</summary>
    internal bool MergePacker(string name, string new_filePath, VFSPacker? opened)
    {
        if (IsUseByte)
        {
            return MergePacker(name, opened ?? new VFSPacker(ReadFile(new_filePath), new_filePath));
        }
        var packerType = opened?.PackerType ?? VFSPacker.ReadPackerType(new_filePath);
        if (!packers.TryGetValue(name, out var mounted) || packerType == VFSPackType.Packer)
        {
            // The file is renamed or reloaded in place: the packer on it is not what gets mounted.
            opened?.Dispose();
            opened = null;
        }
        if (mounted == null)
        {
            if (packerType != VFSPackType.Packer)
            {
                Log.Error("MergePacker Error: " + name);
            }
            var localPath = VFSDefine.GetLocalPath(name);
            VFSPacker.Check(new_filePath);
            if (Path.GetFullPath(new_filePath) != Path.GetFullPath(localPath))
            {
                // Renamed over the old local pack, never deleted first.
                VFSFileLayer.Current.Replace(new_filePath, localPath);
            }
            return AddPacker(name, localPath);
        }
        if (packerType == VFSPackType.Packer)
        {
            mounted.Reload(new_filePath);
            return true;
        }
        bool merged;
        using (var patch = opened ?? new VFSPacker(new_filePath))
        {
            merged = mounted.Merge(patch);
        }
        if (merged)
        {
            // A patch that could not be merged is kept: it is the only copy of the update. One that
            // was merged and cannot be removed only takes room: the pack no longer needs it.
            VFSFileLayer.DeleteAside(new_filePath);
        }
        return merged;
    }

    /// <summary>The length of the pack a merge of the patch file at <paramref name="patchPath"/> into the pack mounted under <paramref name="name"/> would write; 0 when none is mounted.</summary>
    /// <exception cref="VFSPackCorruptException">Either table is broken.</exception>
    /// <exception cref="IOException">The patch cannot be read.</exception>
    public long MergedLength(string name, string patchPath)
    {
        if (!packers.TryGetValue(name, out var mounted))
        {
            return 0;
        }
        using var patch = new VFSPacker(patchPath);
        return mounted.MergedLength(patch);
    }

    /// <summary>Mounts an opened pack (replacing, and releasing, the one under <paramref name="name"/>) or patch (in front). Always true.</summary>
    public bool MergePacker(string name, VFSPacker packer)
    {
        if (packer.PackerType != VFSPackType.Packer)
        {
            if (!patchs.TryGetValue(name, out var list))
            {
                list = [];
                patchs.Add(name, list);
            }
            list.Insert(0, packer);
            return true;
        }
        if (packers.Remove(name, out var old))
        {
            old.Dispose();
        }
        packers.Add(name, packer);
        return true;
    }

    /// <summary>The bytes of <paramref name="fileName"/>: from the newest patch that has it, else from the pack; null when none has it.</summary>
    /// <exception cref="VFSPackCorruptException">A pack's table or data is broken.</exception>
    public byte[]? Read(string name, string fileName)
    {
        if (patchs.TryGetValue(name, out var list))
        {
            foreach (var patch in list)
            {
                var bytes = patch.Read(fileName);
                if (bytes != null)
                {
                    return bytes;
                }
            }
        }
        return packers.TryGetValue(name, out var packer) ? packer.Read(fileName) : null;
    }

    /// <summary>The file (or, in memory mode, the file read into memory) that answers <paramref name="fileName"/> for <paramref name="name"/>; null when none does.</summary>
    public string? SourceOf(string name, string fileName)
    {
        IEnumerable<VFSPacker> mounted = [.. patchs.GetValueOrDefault(name) ?? [], .. packers.TryGetValue(name, out var pack) ? [pack] : Array.Empty<VFSPacker>()];
        foreach (var packer in mounted)
        {
            try
            {
                packer.InitLoadFiles();
            }
            catch (VFSPackCorruptException)
            {
                // A table that cannot be read is the fault itself.
                return packer.SourcePath;
            }
            if (packer.vfsFiles!.ContainsKey(fileName))
            {
                return packer.SourcePath;
            }
        }
        return null;
    }

    /// <summary>
    /// What is mounted under <paramref name="name"/>, as the files it was read from: its patches
    /// (newest first), then its pack, each with its header version; a path is none for bytes that
    /// came from no file.
    /// </summary>
    internal List<(string? Path, int Version)> MountedFiles(string name)
    {
        var files = (patchs.GetValueOrDefault(name) ?? []).Select(p => (p.SourcePath, unchecked((int)p.Version))).ToList();
        if (packers.TryGetValue(name, out var pack))
        {
            files.Add((pack.SourcePath, unchecked((int)pack.Version)));
        }
        return files;
    }

    /// <summary>The last good copies of the packs, and whether this start runs them.</summary>
    public VFSLastGood LastGood => _lastGood ??= new VFSLastGood();

    /// <summary>The header version of the pack mounted under <paramref name="name"/>, or −1.</summary>
    public int ReadVersion(string name) => packers.TryGetValue(name, out var packer) ? unchecked((int)packer.Version) : -1;

    /// <summary>
    /// The version the files of <paramref name="name"/> are read at: the newest mounted patch's
    /// header version, else the pack's, or −1 when nothing is mounted.
    /// </summary>
    public int ReadMountedVersion(string name) =>
        patchs.TryGetValue(name, out var list) && list.Count > 0 ? unchecked((int)list[0].Version) : ReadVersion(name);

    /// <summary>Every mounted pack by name, at the version its files are read at (<see cref="ReadMountedVersion"/>).</summary>
    internal Dictionary<string, int> MountedVersions()
    {
        var versions = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in packers.Keys)
        {
            versions[name] = ReadMountedVersion(name);
        }
        return versions;
    }

    /// <summary>The header version of the local pack file, or −1 when there is none.</summary>
    /// <exception cref="VFSPackCorruptException">The local file is shorter than a version.</exception>
    public int GetLocalVersion(string name)
    {
        var path = VFSDefine.GetLocalPath(name);
        return Exists(path) ? unchecked((int)ReadFileVersion(path)) : -1;
    }

    /// <summary>Whether pack <paramref name="name"/> must be downloaded to reach <paramref name="newVersion"/>; versions are compared for equality only.</summary>
    /// <exception cref="VFSPackCorruptException">A local file is shorter than a version.</exception>
    public bool IsNeedUpdate(string name, int newVersion)
    {
        if (ReadVersion(name) == newVersion)
        {
            return false;
        }
        var localPath = VFSDefine.GetLocalPath(name);
        if (!Exists(localPath))
        {
            return true;
        }
        if (HasVersion(localPath, newVersion))
        {
            return false;
        }
        if (!IsUseByte)
        {
            return true;
        }
        var patchPath = VFSDefine.GetLocalPathchPath(name);
        return !(Exists(patchPath) && HasVersion(patchPath, newVersion));
    }

    public static bool Exists(string path) => File.Exists(path);

    public static void MkDir(string dirPath) => Directory.CreateDirectory(dirPath);

    public static void RemoveDir(string dirPath) => Directory.Delete(dirPath, recursive: true);

    /// <summary>Creates or replaces the file; the bytes are written beside it and renamed over it.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static void WriteFile(string path, byte[] bytes)
    {
        var temporaryPath = path + "_tem";
        File.WriteAllBytes(temporaryPath, bytes);
        File.Move(temporaryPath, path, overwrite: true);
    }

    public static void DeleteFile(string path) => File.Delete(path);

    /// <summary>Appends the bytes (creating the file); a failure is logged, not passed on.</summary>
    public static void AppendFile(string path, byte[] bytes)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e.Message);
        }
    }

    public static byte[] ReadFile(string path) => File.ReadAllBytes(path);

    /// <summary>The first 4 bytes as an unsigned little-endian number: a pack header's <c>Version</c>.</summary>
    /// <exception cref="VFSPackCorruptException">The file is shorter than 4 bytes.</exception>
    public static uint ReadFileVersion(string path) => VFSPacker.ReadVersion(path);

    /// <summary>Up to <paramref name="length"/> bytes from <paramref name="position"/>, in an array of <paramref name="length"/> bytes.</summary>
    public static byte[] ReadBytes(string path, long position, int length)
    {
        var bytes = new byte[length];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(position, SeekOrigin.Begin);
        stream.ReadAtLeast(bytes, length, throwOnEndOfStream: false);
        return bytes;
    }

    /// <summary>Moves the file, renaming it over <paramref name="dstPath"/> when that exists.</summary>
    public static void MoveFile(string srcPath, string dstPath) => File.Move(srcPath, dstPath, overwrite: true);

    /// <summary>Writes exactly 4 bytes: <paramref name="version"/> little-endian, as <see cref="ReadFileVersion"/> reads it.</summary>
    public static void WriteVersionFile(string path, uint version)
    {
        var bytes = new byte[sizeof(uint)];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, version);
        WriteFile(path, bytes);
    }

    // A header holds an unsigned version, the manifest a signed one: a negative version never matches.
    private static bool HasVersion(string path, int version) => version >= 0 && ReadFileVersion(path) == (uint)version;
}
