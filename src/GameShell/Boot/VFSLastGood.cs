using System.Globalization;
using System.Security.Cryptography;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The last good copy of each pack that is kept: "Dll", and the game's own packs it asks to keep
/// (<see cref="VFSAgent.KeepLastGood"/>). Once a start is healthy, what was mounted for a pack is
/// copied (written aside, checked, renamed) off the main thread when the copy on the device is of
/// another version; one generation is kept, and its SHA-256 goes into the boot record. A start that
/// falls back mounts the copies from their bytes, checked against the recorded digests: read only,
/// so no merge or update can ever write into them.
/// </summary>
public sealed class VFSLastGood
{
    // Read and hashed in slices: the copy's memory stays small whatever the pack's size.
    private const int CopyBufferSize = 1 << 20;

    private readonly HashSet<string> _kept = new(StringComparer.Ordinal) { VFSPackerNames.Dll };
    private BootRecordFile? _record;
    private Task _copying = Task.CompletedTask;

    /// <summary>
    /// Set when this start runs the last good copies because a newer "Dll" version kept crashing:
    /// which versions and why, for the game to report (HelloGame sends it as the SDK event "shell_fallback").
    /// </summary>
    public FallbackStart? Fallback { get; internal set; }

    /// <summary>True when this start runs the last good copies.</summary>
    public bool IsFallbackStart => Fallback != null;

    /// <summary>The copy of pack <paramref name="name"/>: vfs/NAME.good.</summary>
    public static string PackPath(string name) => VFSDefine.GetLocalPath(name) + KeptCopy.Suffix;

    /// <summary>The copy of the patch of pack <paramref name="name"/>: vfs/NAME_patch.good.</summary>
    public static string PatchPath(string name) => VFSDefine.GetLocalPathchPath(name) + KeptCopy.Suffix;

    /// <summary>The packs kept, "Dll" first.</summary>
    public IReadOnlyCollection<string> Kept => _kept;

    internal BootRecordFile Record => _record ??= new BootRecordFile(VFSDefine.VFSRootPath + "/" + BootRecord.FileName);

    /// <summary>The copies being made; done when none is.</summary>
    internal Task Copying => _copying;

    /// <summary>Keeps a last good copy of pack <paramref name="name"/> too, from the next healthy start on.</summary>
    public void Keep(string name) => _kept.Add(VFSDefine.CheckFileName(name));

    /// <summary>Whether the device has a last good copy of <paramref name="name"/> on record.</summary>
    public bool HasCopy(string name) => Record.Read().LastGood.ContainsKey(name) && File.Exists(VFSLastGood.PackPath(name));

    /// <summary>
    /// The start is healthy: copies each kept pack whose mounted version differs from its copy's,
    /// off the main thread. A copy that cannot be made (no room, a fault of the disk, files that
    /// changed under it) is skipped with a log line, and the previous copy stays.
    /// </summary>
    public void KeepMounted()
    {
        var record = Record.Read();
        var jobs = new List<CopyJob>();
        foreach (var name in _kept)
        {
            var files = VFSManager.Instance.MountedFiles(name);
            if (files.Count == 0)
            {
                continue;
            }
            var version = files[0].Version;
            if (record.LastGood.TryGetValue(name, out var kept) && kept.Version == version && File.Exists(VFSLastGood.PackPath(name)))
            {
                continue;
            }
            jobs.Add(new CopyJob(name, files, VFSLastGood.PackPath(name), VFSLastGood.PatchPath(name), VFSDefine.VFSRootPath));
        }
        if (jobs.Count == 0)
        {
            return;
        }
        var before = _copying;
        _copying = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            foreach (var job in jobs)
            {
                Copy(job);
            }
        });
    }

    /// <summary>
    /// Mounts the last good copy of <paramref name="name"/> from its bytes, in front of nothing: what
    /// was mounted under the name is released first.
    /// </summary>
    /// <returns>The version mounted.</returns>
    /// <exception cref="VFSPackCorruptException">There is no copy on record, or a file differs from its recorded digest.</exception>
    /// <exception cref="IOException">A copy cannot be read.</exception>
    public int Mount(string name)
    {
        var packPath = VFSLastGood.PackPath(name);
        if (!Record.Read().LastGood.TryGetValue(name, out var kept))
        {
            throw new VFSPackCorruptException(packPath, 0, $"{packPath} is not on record in {Record.Path}");
        }
        var pack = ReadChecked(packPath, kept.Sha256);
        var patch = kept.PatchSha256 == null ? null : ReadChecked(VFSLastGood.PatchPath(name), kept.PatchSha256);
        VFSManager.Instance.RemovePacker(name, true);
        VFSManager.Instance.AddPacker(name, pack);
        if (patch != null)
        {
            VFSManager.Instance.MergePacker(name, new VFSPacker(patch, VFSLastGood.PatchPath(name)));
        }
        return VFSManager.Instance.ReadMountedVersion(name);
    }

    private static byte[] ReadChecked(string path, string sha256)
    {
        var bytes = File.ReadAllBytes(path);
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!string.Equals(digest, sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new VFSPackCorruptException(path, 0, $"{path} has SHA-256 {digest}, not the {sha256} recorded when it was kept");
        }
        return bytes;
    }

    // One pack: the files are written aside first, each checked for the version that was mounted,
    // and only then renamed into place; the boot record names the new copy last.
    private void Copy(CopyJob job)
    {
        var (name, files, packTarget, patchTarget, root) = job;
        var version = files[0].Version;
        var what = string.Create(CultureInfo.InvariantCulture, $"the last good copy of {name} version {version}");
        if (files.Count > 2 || files.Any(f => f.Path == null))
        {
            Log.Info($"[VFSLastGood] {what} is not made: what is mounted is not a pack file with at most one patch");
            return;
        }
        var pack = files[^1];
        var patch = files.Count == 2 ? files[0] : ((string? Path, int Version)?)null;
        var needed = new FileInfo(pack.Path!).Length + (patch == null ? 0 : new FileInfo(patch.Value.Path!).Length);
        long free;
        try
        {
            free = VFSDownLoad.FreeSpace(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            free = long.MaxValue;
            Log.Info($"[VFSLastGood] the free room cannot be read ({e.Message}); trying {what}");
        }
        if (free < needed)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[VFSLastGood] no room for {what}: it needs {needed} bytes, {free} are free; the previous copy stays"));
            return;
        }
        var written = new List<string>();
        try
        {
            var packDigest = WriteAside(pack.Path!, pack.Version, packTarget, written);
            var patchDigest = patch == null ? null : WriteAside(patch.Value.Path!, patch.Value.Version, patchTarget, written);
            foreach (var aside in written)
            {
                VFSFileLayer.Current.Replace(aside, aside[..^AsideSuffix.Length]);
            }
            written.Clear();
            Record.Change(r => r.LastGood[name] = new KeptCopy { Version = version, Sha256 = packDigest, PatchSha256 = patchDigest }, flush: true);
            if (patch == null && File.Exists(patchTarget))
            {
                // The record no longer names it; it would only take room.
                VFSFileLayer.DeleteAside(patchTarget);
            }
            Log.Info($"[VFSLastGood] kept {what} as {packTarget}" + (patch == null ? "" : " and " + patchTarget));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"[VFSLastGood] {what} is not made ({e.Message}); the previous copy stays");
            written.ForEach(VFSFileLayer.DeleteAside);
        }
    }

    private const string AsideSuffix = ".temp";

    // Writes source beside target and flushes it; returns its SHA-256. Left as it is when the copy
    // on record already holds the same bytes, so a patch update renames one file, not two.
    private static string WriteAside(string source, int version, string target, List<string> written)
    {
        var aside = target + AsideSuffix;
        var layer = VFSFileLayer.Current;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[CopyBufferSize];
        written.Add(aside);
        using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan))
        using (var output = layer.Create(aside))
        {
            long offset = 0;
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                layer.Write(output, buffer.AsSpan(0, read), offset);
                offset += read;
            }
            layer.Flush(output, aside);
        }
        var copied = VFSPacker.ReadVersion(aside);
        if (copied != unchecked((uint)version))
        {
            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"{source} is at version {copied} now, not the version {version} that was mounted"));
        }
        var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (File.Exists(target) && string.Equals(Digest(target), digest, StringComparison.Ordinal))
        {
            written.Remove(aside);
            VFSFileLayer.DeleteAside(aside);
        }
        return digest;
    }

    private static string Digest(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(file));
    }

    // What one copy needs, worked out on the main thread: the paths come from the engine's state.
    private sealed record CopyJob(string Name, List<(string? Path, int Version)> Files, string PackTarget, string PatchTarget, string Root);
}
