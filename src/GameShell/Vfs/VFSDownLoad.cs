using System.Collections;
using System.Text;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// One pack update from the CDN: the downloads of a patch or of a full pack (possibly in parts),
/// their joining, the digest check and the hand-over to <see cref="VFSManager"/>. A frame task can
/// yield it: it reports itself unfinished while any planned download runs. Created, planned,
/// sent, waited on and finished once each.
/// </summary>
public sealed class VFSDownLoad : IEnumerator, IDisposable
{
    private const int DownloadTimeoutSeconds = 2;

    /// <summary>The planned downloads, in joining order.</summary>
    public readonly List<DownLoadFile> downLoadFiles = [];

    /// <summary>Whether the pack must be updated; fixed when the job is created.</summary>
    public readonly bool isNeedUpdate;

    public string VFSName;

    public ResVersionConfig VersionConfig;

    /// <summary>The download name chosen for this update; empty until planned.</summary>
    public string DownLoadFileName = "";

    // Set when the update was planned but cannot go ahead (no room, no manifest entry): finishing
    // then mounts the local files, as after a rejected download.
    private bool _rejected;
    private bool _finished;
    private StreamingDigest? _digest;

    // The manifest's sizes said more than the whole disk holds, so they cannot be right: the
    // lengths the CDN answers decide whether the update fits. Checked once, when all are known.
    private bool _sizeUnsure;
    private bool _sizesChecked;

    /// <summary>The pack's version comes from the manifest (0 when it has no entry for the pack).</summary>
    /// <exception cref="VFSPackCorruptException">A local pack file is shorter than a version.</exception>
    public VFSDownLoad(string name, ResVersionConfig versionConfig)
    {
        ArgumentNullException.ThrowIfNull(versionConfig);
        VFSName = name;
        VersionConfig = versionConfig;
        var version = versionConfig.GetPackConfig(name)?.Version ?? 0;
        isNeedUpdate = VFSManager.Instance.IsNeedUpdate(name, version);
    }

    /// <summary>
    /// Free bytes on the disk that holds the given folder; replaceable so tests can stand for a
    /// full disk. By default the file system's own figure for the current user.
    /// </summary>
    public static Func<string, long> FreeSpace { get; set; } = DiskFreeSpace;

    internal static bool HasFreeSpaceReplaced => !FreeSpace.Equals((Func<string, long>)DiskFreeSpace);

    internal static void ResetFreeSpace() => FreeSpace = DiskFreeSpace;

    public int TotalDownloadCount => downLoadFiles.Count;

    public int CurrentDownloadCount => downLoadFiles.Count(d => d.IsDone);

    public long DownLoadSize => downLoadFiles.Sum(d => d.DownLoadSize);

    /// <summary>0 to 1: the mean of the downloads' progress, a released download counting as 1; 1 when nothing is planned.</summary>
    public float Process => downLoadFiles.Count == 0
        ? 1f
        : downLoadFiles.Sum(d => d.webRequest == null ? 1f : d.Process) / downLoadFiles.Count;

    public bool IsNeedUpdate => isNeedUpdate;

    public bool IsDone => downLoadFiles.All(d => d.IsDone);

    /// <summary>Why the update the CDN sent was refused once it arrived, such as a digest that does not match; none while it was not.</summary>
    public string? Refused { get; private set; }

    /// <summary>"url:URL,Error:TEXT\n" for every planned download that reports an error, in list order.</summary>
    public string Error
    {
        get
        {
            var text = new StringBuilder();
            foreach (var download in downLoadFiles)
            {
                var error = ErrorOf(download);
                if (!string.IsNullOrEmpty(error))
                {
                    text.Append("url:").Append(download.Url).Append(",Error:").Append(error).Append('\n');
                }
            }
            return text.ToString();
        }
    }

    object? IEnumerator.Current => null;

    /// <summary>
    /// Plans the downloads from the CDN roots <paramref name="url"/> and <paramref name="fallBackUrl"/>:
    /// the patch from the local version when the manifest offers it, else the full pack, in its
    /// split parts when it has more than one.
    /// </summary>
    /// <exception cref="InvalidDataException">A manifest name cannot be a local file name, or the local pack is shorter than a version.</exception>
    public void InitDownLoad(string? url, string? fallBackUrl)
    {
        if (!isNeedUpdate)
        {
            return;
        }
        if (string.IsNullOrEmpty(url))
        {
            Log.Info("[VFSDownLoad] Url is null");
            return;
        }
        var localVersion = VFSManager.Instance.GetLocalVersion(VFSName);
        DownLoadFileName = VersionConfig.GetVFSDownLoadName(VFSName, localVersion);
        var entry = DownLoadFileName.Length == 0 ? null : VersionConfig.GetConfig(DownLoadFileName);
        if (entry == null)
        {
            // No file name on the CDN can be formed: keep the local pack.
            Log.Error($"[VFSDownLoad] the manifest has no entry for {VFSName} (download name \"{DownLoadFileName}\"); keeping the local pack");
            _rejected = true;
            return;
        }
        var totalSize = entry.Size;
        var pack = VersionConfig.GetPackConfig(VFSName);
        if (!VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName) && pack is { SplitCount: > 1 })
        {
            var parts = VersionConfig.GetSplitDownLoadNames(VFSName);
            foreach (var part in parts)
            {
                var remote = VFSDefine.CheckFileName(ResVersionNames.Hash(part, entry.MD5));
                CreateDownLoadFile(RemoteUrl(url, remote), VFSDefine.VFSRootPath + "/" + part, RemoteUrl(fallBackUrl, remote), totalSize / parts.Count);
            }
            return;
        }
        var hashName = VersionConfig.GetDownLoadHashName(VFSName, DownLoadFileName);
        CreateDownLoadFile(RemoteUrl(url, hashName), VFSDefine.VFSRootPath + "/" + hashName, RemoteUrl(fallBackUrl, hashName), totalSize);
    }

    /// <summary>
    /// Plans one download into <paramref name="path"/>, retried without limit after 2 seconds without
    /// progress. It is registered, not started. Memory mode too receives into the file, so a pack is
    /// held in memory once (when it is mounted) and an interrupted download can be resumed.
    /// </summary>
    /// <exception cref="ArgumentException">The URL is not absolute.</exception>
    public DownLoadFile CreateDownLoadFile(string url, string path, string? fallBackUrl, long downSize)
    {
        var download = new DownLoadFile(url, path);
        download.FallBackUrl = fallBackUrl;
        download.DownLoadSize = downSize;
        download.Timeout = DownloadTimeoutSeconds;
        download.TryTime = -1;
        downLoadFiles.Add(download);
        return download;
    }

    /// <summary>
    /// Starts every planned download in list order, once the data directory's disk is found to have
    /// room for the update; without room it logs the figures and the update is dropped (finishing
    /// then mounts the local files).
    /// </summary>
    public void Send()
    {
        if (downLoadFiles.Count == 0 || _rejected)
        {
            return;
        }
        var needed = SpaceNeeded();
        var free = FreeSpace(VFSDefine.VFSRootPath);
        if (free < needed)
        {
            if (needed <= DiskSize(VFSDefine.VFSRootPath))
            {
                RejectForSpace(needed, free);
                return;
            }
            Log.Warning($"[VFSDownLoad] the manifest's size for {DownLoadFileName} needs {needed} bytes, more than the whole disk; the CDN's answer decides");
            _sizeUnsure = true;
        }
        foreach (var download in downLoadFiles)
        {
            download.SendWebRequest();
        }
        // Hashed while they arrive; bytes a resumed download already holds are read first.
        _digest = NewDigest();
    }

    /// <summary>
    /// Once every download is done: checks the joined bytes against the manifest's MD5 before
    /// anything on disk changes, joins them aside and renames them into place, and hands the result
    /// to the registry. A mismatch (or a dropped update) keeps and mounts the local files. Disposes the job.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called before every planned download is done, or twice.</exception>
    /// <exception cref="InvalidDataException">The verified data is not a readable pack.</exception>
    public void FinishDownLoad()
    {
        MountUpdate();
        // Whatever ends up mounted, the update or the local pack kept, is the floor for later manifests.
        VFSAgent.RememberMounted(VFSName);
    }

    private void MountUpdate()
    {
        if (_finished)
        {
            throw new InvalidOperationException($"The update of {VFSName} was finished already.");
        }
        _finished = true;
        if (_rejected)
        {
            VFSFallback.Mount(VFSName, $"the update of {VFSName} was refused");
            Dispose();
            return;
        }
        if (downLoadFiles.Count == 0)
        {
            return;
        }
        if (!IsDone)
        {
            throw new InvalidOperationException($"The update of {VFSName} is finished before all its downloads are done.");
        }
        var expected = VersionConfig.GetConfig(DownLoadFileName)?.MD5 ?? "";
        _digest ??= NewDigest();
        var digest = _digest.Result() ?? "";
        if (!string.Equals(digest, expected, StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"[VFSDownLoad] {DownLoadFileName} MD5 mismatch: the manifest says {expected}, the download is {digest}; keeping the local pack");
            Refused = $"the CDN's {DownLoadFileName} does not match its digest";
            DeleteDownloadedFiles();
            VFSFallback.Mount(VFSName, $"the download of {DownLoadFileName} does not match its digest");
            Dispose();
            return;
        }
        var isPatch = VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName);
        var localPath = VFSDefine.GetLocalPath(VFSName);
        var patchPath = VFSDefine.GetLocalPathchPath(VFSName);
        if (isPatch)
        {
            if (VFSManager.Exists(localPath))
            {
                VFSManager.Instance.AddPacker(VFSName, localPath);
            }
        }
        else if (VFSManager.Exists(patchPath))
        {
            VFSManager.DeleteFile(patchPath);
            VFSPackHealth.Forget(patchPath);
        }
        var memoryMode = VFSManager.Instance.IsUseByte;
        // What still reads or flushes the download in the background lets go of it before the join.
        var kept = _digest.Kept();
        var target = memoryMode ? JoinInMemoryMode(isPatch ? patchPath : localPath, kept.Flushed) : JoinInFileMode();
        if (target != null)
        {
            // The bytes just checked are the ones mounted: memory mode need not read the file again.
            if (kept.Bytes is { } bytes)
            {
                VFSManager.Instance.MergePacker(VFSName, new VFSPacker(bytes, target));
            }
            else
            {
                VFSManager.Instance.MergePacker(VFSName, target);
            }
            // Memory mode keeps the checked bytes as they are, and so does file mode for a full
            // pack; a patch merged in file mode makes a new pack file that no digest vouches for.
            if (memoryMode || !isPatch)
            {
                VFSPackHealth.Record(memoryMode ? target : localPath, digest);
            }
            else
            {
                VFSPackHealth.Forget(localPath);
            }
        }
        else
        {
            VFSFallback.Mount(VFSName, $"the update of {VFSName} could not be written");
        }
        Dispose();
    }

    /// <summary>Marks every planned download done and releases its request.</summary>
    public void Dispose()
    {
        ReleaseDownloads();
        _digest?.Dispose();
    }

    /// <summary>
    /// True while every download arrived whole and the digest (and memory mode's keeping of the
    /// pack) still runs: <see cref="FinishDownLoad"/> would wait for it on the calling thread.
    /// </summary>
    internal bool IsChecking => IsDone && _digest is { IsDone: false } && downLoadFiles.TrueForAll(d => d.Received!.Now.Complete);

    // Also waits, without holding up a frame, for the digest (and memory mode's keeping) of downloads
    // that all arrived.
    bool IEnumerator.MoveNext()
    {
        CheckAnsweredSizes();
        return !IsDone || IsChecking;
    }

    void IEnumerator.Reset()
    {
    }

    /// <summary>Bytes the update puts on the data directory's disk at its peak.</summary>
    internal long SpaceNeeded()
    {
        var size = DownLoadSize;
        if (VFSManager.Instance.IsUseByte || !VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName))
        {
            // Memory mode writes the joined data beside its target before the rename; file mode
            // receives the parts on disk and joins them into the first one.
            return size;
        }
        // File mode merges a patch into a new full pack written beside the old one: at most the old
        // pack and the patch together, on top of the downloaded patch.
        var localPath = VFSDefine.GetLocalPath(VFSName);
        var localSize = VFSManager.Exists(localPath) ? new FileInfo(localPath).Length : 0;
        return size + localSize + size;
    }

    // Memory mode and a join of several parts flush the result to disk before renaming it; memory
    // mode keeps a single download in memory and flushes it as it arrives.
    private StreamingDigest NewDigest() =>
        new(
            downLoadFiles.Select(d => d.Received!).ToList(),
            startWriteBack: downLoadFiles.Count > 1,
            keep: VFSManager.Instance.IsUseByte && downLoadFiles.Count == 1);

    private void RejectForSpace(long needed, long free)
    {
        Log.Error($"[VFSDownLoad] not enough disk space for {DownLoadFileName}: {needed} bytes needed, {free} bytes free in {VFSDefine.VFSRootPath}; keeping the local pack");
        _rejected = true;
        ReleaseDownloads();
    }

    // Once every download has an answer with a length: a manifest size that disagrees is reported
    // as that, and where the manifest's size could not be believed, the real one is held against the disk.
    private void CheckAnsweredSizes()
    {
        if (_sizesChecked || _rejected || downLoadFiles.Count == 0)
        {
            return;
        }
        long answered = 0;
        foreach (var download in downLoadFiles)
        {
            if (download.AnsweredLength < 0)
            {
                return;
            }
            answered += download.AnsweredLength;
        }
        _sizesChecked = true;
        var size = VersionConfig.GetConfig(DownLoadFileName)?.Size ?? 0;
        if (answered != size)
        {
            Log.Error($"[VFSDownLoad] {DownLoadFileName}: the manifest gives a size of {size} bytes, the CDN answers {answered} bytes");
        }
        if (!_sizeUnsure)
        {
            return;
        }
        foreach (var download in downLoadFiles)
        {
            download.DownLoadSize = download.AnsweredLength;
        }
        var needed = SpaceNeeded();
        var free = FreeSpace(VFSDefine.VFSRootPath);
        if (free < needed)
        {
            RejectForSpace(needed, free);
        }
    }

    private static long DiskSize(string directory) => new DriveInfo(Path.GetFullPath(directory)).TotalSize;

    private static long DiskFreeSpace(string directory) => new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;

    private static string RemoteUrl(string? root, string name) =>
        string.IsNullOrEmpty(root) ? "" : root.TrimEnd('/') + "/" + VFSDefine.VFSFolderName + "/" + name;

    private static string? ErrorOf(DownLoadFile download)
    {
        try
        {
            return download.Error;
        }
        catch (InvalidOperationException)
        {
            // Released before it gave up: it holds no error any more.
            return null;
        }
    }

    private void ReleaseDownloads()
    {
        foreach (var download in downLoadFiles)
        {
            download.Dispose();
        }
    }

    // The downloaded files are joined into the first, flushed, and renamed over the target only
    // once whole: a crash or a full disk never leaves a partial pack where the old one was.
    private string? JoinInMemoryMode(string target, bool flushed)
    {
        var joined = JoinInFileMode(flush: !flushed);
        if (joined == null)
        {
            return null;
        }
        try
        {
            VFSManager.MoveFile(joined, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[VFSDownLoad] {DownLoadFileName} could not be written to {target}: {e.Message}; keeping the local pack");
            TryDelete(joined);
            return null;
        }
    }

    // The parts are appended to the first download's file, which is no local pack file yet; the
    // registry renames it into place afterwards.
    private string? JoinInFileMode(bool flush = false)
    {
        var target = downLoadFiles[0].FilePath!;
        try
        {
            if (downLoadFiles.Count > 1 || flush)
            {
                using var output = new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.None);
                foreach (var download in downLoadFiles.Skip(1))
                {
                    using (var input = new FileStream(download.FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read))
                    {
                        input.CopyTo(output);
                    }
                    VFSManager.DeleteFile(download.FilePath!);
                }
                output.Flush(flushToDisk: true);
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[VFSDownLoad] {DownLoadFileName} could not be joined in {target}: {e.Message}; keeping the local pack");
            DeleteDownloadedFiles();
            return null;
        }
    }

    private void DeleteDownloadedFiles()
    {
        foreach (var download in downLoadFiles)
        {
            if (download.FilePath != null)
            {
                TryDelete(download.FilePath);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[VFSDownLoad] could not delete {path}: {e.Message}");
        }
    }
}
