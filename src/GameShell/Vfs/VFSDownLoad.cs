using System.Buffers;
using System.Collections;
using System.Security.Cryptography;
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

    // One read and one write call per this many bytes of a joined part.
    private const int JoinBufferSize = 1 << 20;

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

    // A complete download an earlier start kept when it could not put it in place: used instead of
    // downloading it again.
    private string? _keptPath;

    // Whether a file of this update that holds all of its bytes may be kept when a later step fails.
    private bool _joined;

    // The room the step now running needs on disk, for the player's notice when it runs out.
    private long _stepNeeds;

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
    /// full disk. By default the file system's own figure for the current user. Kept by the current
    /// <see cref="ShellRuntime"/>.
    /// </summary>
    public static Func<string, long> FreeSpace
    {
        get => ShellRuntime.Current.FreeSpace;
        set => ShellRuntime.Current.FreeSpace = value;
    }

    public int TotalDownloadCount => downLoadFiles.Count;

    public int CurrentDownloadCount => downLoadFiles.Count(d => d.IsDone);

    public long DownLoadSize => downLoadFiles.Sum(d => d.DownLoadSize);

    /// <summary>0 to 1: the mean of the downloads' progress, a released download counting as 1; 1 when nothing is planned.</summary>
    public float Process => downLoadFiles.Count == 0
        ? 1f
        : downLoadFiles.Sum(d => d.webRequest == null ? 1f : d.Process) / downLoadFiles.Count;

    public bool IsNeedUpdate => isNeedUpdate;

    /// <summary>
    /// Why the update ended without completing, in the player's words (DriverLang), for the first
    /// loading view while the game starts on what the device has; none when it completed or was not needed.
    /// </summary>
    public string? Notice { get; private set; }

    /// <summary>
    /// True when the update ended at a fault of the disk after its download arrived whole: the
    /// download is kept, so trying the update again needs no download.
    /// </summary>
    public bool EndedWithKeptDownload { get; private set; }

    /// <summary>
    /// Set when the caller will try the update once more should it end with its download kept: the
    /// fault is then logged as a warning, and the last try's as the error.
    /// </summary>
    public bool WillTryAgain { get; set; }

    public bool IsDone => downLoadFiles.All(d => d.IsDone);

    /// <summary>The device's copies as the plan checked them: the pack under a patch and the fallback are read on them. Released with the job.</summary>
    internal VFSLocalPacks? Packs { get; set; }

    /// <summary>What the planned downloads fetch: <see cref="StartupReportDownload.Patch"/>, <see cref="StartupReportDownload.Full"/> or <see cref="StartupReportDownload.Split"/>; none while nothing is to be downloaded.</summary>
    internal string? Kind { get; private set; }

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
        var pack = VersionConfig.GetPackConfig(VFSName);
        var isPatch = VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName);
        if ((entry.FindFault() ?? (isPatch ? null : pack?.FindFault())) is { } impossible)
        {
            // The signed size bounds the download, so a size that cannot be true bounds nothing.
            Log.Error($"[VFSDownLoad] the manifest's entry {DownLoadFileName} is refused: {impossible}; keeping the local pack");
            Refused = $"the manifest's entry {DownLoadFileName} is refused: {impossible}";
            _rejected = true;
            return;
        }
        if (VFSRefusedDownloads.IsRefused(VFSName, DownLoadFileName, entry.MD5))
        {
            Log.Warning($"[VFSDownLoad] the CDN's pack {DownLoadFileName} (MD5 {entry.MD5}) was refused as not a valid pack; it is not fetched again until the manifest names another");
            Notice = UpdateNotice.DamagedUpdate();
            _rejected = true;
            return;
        }
        var totalSize = entry.Size;
        var keptPath = VFSDefine.VFSRootPath + "/" + VersionConfig.GetDownLoadHashName(VFSName, DownLoadFileName);
        if (FindKept(keptPath, totalSize))
        {
            _keptPath = keptPath;
            Log.Info($"[VFSDownLoad] {DownLoadFileName} is on the device whole from an earlier start ({keptPath}); using it without downloading it again");
            return;
        }
        if (!isPatch && pack is { SplitCount: > 1 })
        {
            var parts = VersionConfig.GetSplitDownLoadNames(VFSName);
            var partSize = totalSize / parts.Count;
            for (var i = 0; i < parts.Count; i++)
            {
                var remote = VFSDefine.CheckFileName(ResVersionNames.Hash(parts[i], entry.MD5));
                var download = CreateDownLoadFile(RemoteUrl(url, remote), VFSDefine.VFSRootPath + "/" + parts[i], RemoteUrl(fallBackUrl, remote), partSize);
                // The parts are cut evenly and the last carries the remainder: together, the signed size.
                download.MaxBytes = i < parts.Count - 1 ? partSize : totalSize - partSize * (parts.Count - 1);
            }
            Kind = StartupReportDownload.Split;
            return;
        }
        var hashName = VersionConfig.GetDownLoadHashName(VFSName, DownLoadFileName);
        CreateDownLoadFile(RemoteUrl(url, hashName), VFSDefine.VFSRootPath + "/" + hashName, RemoteUrl(fallBackUrl, hashName), totalSize).MaxBytes = totalSize;
        Kind = isPatch ? StartupReportDownload.Patch : StartupReportDownload.Full;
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
        if ((downLoadFiles.Count == 0 && _keptPath == null) || _rejected)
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
        // Hashed while they arrive (a kept download is hashed again: it is checked like a new one); bytes a resumed download already holds are read first.
        _digest = NewDigest();
    }

    /// <summary>
    /// Once every download is done: checks the joined bytes against the manifest's SHA-256 (its MD5
    /// when the entry has none) before
    /// anything on disk changes, joins them aside and renames them into place, and hands the result
    /// to the registry. A mismatch (or a dropped update) keeps and mounts the local files. Disposes the job.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called before every planned download is done, or twice.</exception>
    /// <exception cref="InvalidDataException">The verified data is not a readable pack.</exception>
    public void FinishDownLoad()
    {
        if (downLoadFiles.Count > 0 && !_rejected)
        {
            ShellRuntime.Current.Reports.PackDownloaded(this);
        }
        MountUpdate();
        Packs?.Dispose();
        // Whatever ends up mounted, the update or the local pack kept, is the floor for later manifests.
        VFSNewestVersion.RememberMounted(VFSName);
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
            Fallback($"the update of {VFSName} was refused");
            Dispose();
            return;
        }
        if (downLoadFiles.Count == 0 && _keptPath == null)
        {
            return;
        }
        if (!IsDone)
        {
            throw new InvalidOperationException($"The update of {VFSName} is finished before all its downloads are done.");
        }
        if (downLoadFiles.FirstOrDefault(d => d.IsRefused) is { } endless)
        {
            // Past the signed size the CDN sends what no manifest vouches for: refused unread, not retried.
            RefuseDownload(
                $"the CDN's {DownLoadFileName} sent more data than the manifest says ({endless.Url}: {endless.LastFailure!.Text})",
                $"the CDN's {DownLoadFileName} sent more data than the manifest says",
                $"the download of {DownLoadFileName} is longer than the manifest says");
            return;
        }
        if (downLoadFiles.Select(d => d.LocalFault).FirstOrDefault(f => f != null) is { } fault)
        {
            // The download arrived but could not be put under its name; its part file stays for the next start.
            EndUpdate($"could not be completed: {fault.Message}", UpdateNotice.For(fault, DownLoadSize, FreeSpaceOrZero()));
            Dispose();
            return;
        }
        var (algorithm, expected) = CheckedDigest();
        _digest ??= NewDigest();
        var digest = _digest.Result() ?? "";
        if (!string.Equals(digest, expected, StringComparison.OrdinalIgnoreCase))
        {
            RefuseDownload(
                $"{DownLoadFileName} {VFSPackHealth.DigestName(algorithm)} mismatch: the manifest says {expected}, the download is {digest}",
                $"the CDN's {DownLoadFileName} does not match its digest",
                $"the download of {DownLoadFileName} does not match its digest");
            return;
        }
        try
        {
            PutInPlace(digest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EndUpdate($"could not be completed: {e.Message}", UpdateNotice.For(e, _stepNeeds, FreeSpaceOrZero()));
        }
        Dispose();
    }

    // What the CDN sent is not what the manifest vouches for: logged, removed, and the local files mounted.
    private void RefuseDownload(string error, string refused, string mountReason)
    {
        Log.Error($"[VFSDownLoad] {error}; keeping the local pack");
        Refused = refused;
        Notice = UpdateNotice.DamagedUpdate();
        DeleteDownloadedFiles();
        Fallback(mountReason);
        Dispose();
    }

    // Every step writes aside and renames; a fault in any of them leaves the local pack as it was.
    private void PutInPlace(string digest)
    {
        var isPatch = VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName);
        var localPath = VFSDefine.GetLocalPath(VFSName);
        var patchPath = VFSDefine.GetLocalPathchPath(VFSName);
        var memoryMode = VFSManager.Instance.IsUseByte;
        if (!isPatch)
        {
            // A full pack takes the local files' place: nothing is read on them but the fallback.
            Packs?.Dispose();
        }
        // What still reads or flushes the download in the background lets go of it before the join.
        var kept = _digest!.Kept();
        // A new pack is on disk before it is renamed over the local one; a patch file mode merges is
        // read, not renamed in, and the merge's output is flushed.
        var target = Join(flush: memoryMode ? !kept.Flushed : !isPatch);
        if (IsRefused(target, kept.Bytes, isPatch, digest, out var checkedPack))
        {
            return;
        }
        if (isPatch && VFSManager.Exists(localPath))
        {
            VFSManager.Instance.AddPacker(VFSName, localPath, Packs?.Take(localPath));
        }
        if (memoryMode)
        {
            var final = isPatch ? patchPath : localPath;
            VFSFileLayer.Current.Replace(target, final);
            target = final;
        }
        // The bytes just checked are the ones mounted: memory mode need not read the file again.
        if (kept.Bytes is { } bytes)
        {
            if (checkedPack != null)
            {
                checkedPack.SourceMovedTo(target);
            }
            VFSManager.Instance.MergePacker(VFSName, checkedPack ?? new VFSPacker(bytes, target));
        }
        else
        {
            if (!memoryMode && isPatch && !HasRoomForMerge(target))
            {
                return;
            }
            VFSManager.Instance.MergePacker(VFSName, target);
        }
        if (!isPatch && VFSManager.Exists(patchPath))
        {
            // Only now that the new pack is in place: until then the patch is part of what the device runs.
            TryDelete(patchPath);
            VFSPackHealth.Forget(patchPath);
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

    // A publish can go wrong with its digest right: what was downloaded is checked as the device
    // would read it (a patch in front of, or merged into, the local pack) before it replaces
    // anything. A pack that fails is refused like a digest mismatch, and recorded so that the
    // same file is not fetched again.
    private bool IsRefused(string joined, byte[]? bytes, bool isPatch, string digest, out VFSPacker? checkedPack)
    {
        var under = isPatch ? VFSDefine.GetLocalPath(VFSName) : null;
        checkedPack = null;
        var fault = bytes == null ? VFSPackCheck.FindFault(VFSName, joined, under)
            : Packs == null ? VFSPackCheck.FindFault(VFSName, bytes, joined, under)
            : VFSPackCheck.FindFault(VFSName, bytes, joined, under, Packs, out checkedPack);
        if (fault == null)
        {
            return false;
        }
        Log.Error($"[VFSDownLoad] the CDN's pack {DownLoadFileName} matches its digest but is not a valid pack: {fault} Keeping the local pack.");
        Refused = $"the CDN's pack {DownLoadFileName} matches its digest but is not a valid pack";
        VFSManager.Instance.RemovePacker(VFSName, true);
        DeleteDownloadedFiles();
        VFSRefusedDownloads.Record(VFSName, DownLoadFileName, VersionConfig.GetConfig(DownLoadFileName)!.MD5 ?? "", VersionConfig);
        Notice = UpdateNotice.DamagedUpdate();
        Fallback($"the CDN's pack {DownLoadFileName} is not a valid pack");
        return true;
    }

    // A fault of the disk ends this update, not the start: one line with the file and the cause
    // (unless the caller logged it), the files written aside removed, a complete download kept, and
    // the device's own pack mounted.
    private void EndUpdate(string? what, string notice)
    {
        VFSManager.Instance.RemovePacker(VFSName, true);
        var kept = KeepDownload();
        EndedWithKeptDownload = kept != null;
        if (what != null)
        {
            var line = $"[VFSDownLoad] the update of {VFSName} to {DownLoadFileName} {what}; keeping the local pack"
                + (kept == null ? "" : $" and the download {kept} for the next start");
            if (kept != null && WillTryAgain)
            {
                Log.Warning(line);
            }
            else
            {
                Log.Error(line);
            }
        }
        Notice = notice;
        Fallback($"the update of {VFSName} could not be written");
    }

    /// <returns>Where the complete, checked download now lies under its kept name; none when there is none to keep.</returns>
    private string? KeepDownload()
    {
        var keptPath = _keptPath ?? VFSDefine.VFSRootPath + "/" + VersionConfig.GetDownLoadHashName(VFSName, DownLoadFileName);
        var whole = _keptPath ?? (_joined ? downLoadFiles[0].FilePath : null);
        if (whole == null || !File.Exists(whole))
        {
            DeleteDownloadedFiles();
            return null;
        }
        if (whole == keptPath)
        {
            return keptPath;
        }
        try
        {
            VFSFileLayer.Current.Rename(whole, keptPath);
            return keptPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(whole);
            return null;
        }
    }

    // A file of the update's name, as long as the manifest says, was put there whole by an earlier
    // start (a download is renamed to its name once complete); the digest check still reads it.
    // A download that arrived whole but could not be renamed is renamed now.
    private static bool FindKept(string path, long size)
    {
        var part = path + DownLoadFile.TempSuffix;
        if (!File.Exists(path) && File.Exists(part) && size > 0 && new FileInfo(part).Length == size)
        {
            try
            {
                VFSFileLayer.Current.Rename(part, path);
                TryDelete(part + DownLoadFile.ValidatorSuffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[VFSDownLoad] the complete download {part} cannot be renamed to {path} ({e.Message}); downloading it again");
                return false;
            }
        }
        return File.Exists(path) && size > 0 && new FileInfo(path).Length == size;
    }

    // The merge writes the whole new pack beside the old one: with too little room it is not begun,
    // and the update ends as at a full disk, with the patch kept.
    private bool HasRoomForMerge(string patchPath)
    {
        var needed = VFSManager.Instance.MergedLength(VFSName, patchPath);
        _stepNeeds = needed;
        var free = FreeSpace(VFSDefine.VFSRootPath);
        if (free >= needed)
        {
            return true;
        }
        LogNoSpace(needed, free);
        EndUpdate(null, UpdateNotice.DiskFull(needed, free));
        return false;
    }

    private long FreeSpaceOrZero()
    {
        try
        {
            return FreeSpace(VFSDefine.VFSRootPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>Marks every planned download done and releases its request.</summary>
    public void Dispose()
    {
        ReleaseDownloads();
        _digest?.Dispose();
        Packs?.Dispose();
    }

    // The device's own copies, on the packers the plan opened when it handed them over.
    private void Fallback(string reason)
    {
        if (Packs == null)
        {
            VFSFallback.Mount(VFSName, reason);
        }
        else
        {
            VFSFallback.Mount(VFSName, reason, -1, Packs);
        }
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
        // A kept download is on the disk already.
        var downloading = _keptPath == null ? DownLoadSize : 0;
        if (VFSManager.Instance.IsUseByte || !VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName))
        {
            // Memory mode writes the joined data beside its target before the rename; file mode
            // receives the parts on disk and joins them into the first one.
            return downloading;
        }
        // File mode merges a patch into a new full pack written beside the old one: at most the old
        // pack and the patch together, on top of the downloaded patch.
        var localPath = VFSDefine.GetLocalPath(VFSName);
        var localSize = VFSManager.Exists(localPath) ? new FileInfo(localPath).Length : 0;
        var patchSize = _keptPath == null ? DownLoadSize : new FileInfo(_keptPath).Length;
        return downloading + localSize + patchSize;
    }

    // Hashed from the received files, a kept download included; what is flushed before its rename
    // has its disk writes started while it is read. Memory mode keeps a single download in memory
    // and flushes it as it arrives.
    private StreamingDigest NewDigest()
    {
        List<ReceivedFile> parts;
        if (_keptPath != null)
        {
            var length = new FileInfo(_keptPath).Length;
            var kept = new ReceivedFile(_keptPath, length);
            kept.Completed(_keptPath, length);
            parts = [kept];
        }
        else
        {
            parts = downLoadFiles.Select(d => d.Received!).ToList();
        }
        var memoryMode = VFSManager.Instance.IsUseByte;
        var isPatch = VersionConfig.IsContain(VersionConfig.Patchs, DownLoadFileName);
        return new(
            parts,
            CheckedDigest().Algorithm,
            startWriteBack: parts.Count > 1 || !memoryMode && !isPatch,
            keep: memoryMode && parts.Count == 1 && _keptPath == null);
    }

    // The entry's SHA-256 when it has one (no MD5 is worked out then), else its MD5.
    private (HashAlgorithmName Algorithm, string Hex) CheckedDigest()
    {
        var (algorithm, hex) = VersionConfig.GetConfig(DownLoadFileName)?.GetCheckedDigest() ?? (HashAlgorithmName.MD5, null);
        return (algorithm, hex ?? "");
    }

    private void RejectForSpace(long needed, long free)
    {
        LogNoSpace(needed, free);
        Notice = UpdateNotice.DiskFull(needed, free);
        _rejected = true;
        ReleaseDownloads();
    }

    private void LogNoSpace(long needed, long free) =>
        Log.Error($"[VFSDownLoad] not enough disk space for {DownLoadFileName}: {needed} bytes needed, {free} bytes free in {VFSDefine.VFSRootPath}; keeping the local pack");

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

    internal static long DiskFreeSpace(string directory) => new DriveInfo(Path.GetFullPath(directory)).AvailableFreeSpace;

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

    // The downloaded files are joined into the first (a kept download is whole already) and, when
    // asked, flushed: the caller renames the result over the target only once it is whole and on
    // disk. A process that dies during the join leaves the local pack as it was (the join writes
    // into a download, never into it); one that dies after the rename leaves the new pack whole.
    // A power cut at any moment leaves one of the two whole as well, because the flush came before
    // the rename: at worst the rename itself is lost and the old pack stays. Each part is removed
    // once copied, as its bytes are then in the first; a join cut short leaves no file whole.
    private string Join(bool flush)
    {
        var layer = VFSFileLayer.Current;
        var target = _keptPath ?? downLoadFiles[0].FilePath!;
        _stepNeeds = _keptPath == null ? DownLoadSize : new FileInfo(target).Length;
        if (_keptPath != null || downLoadFiles.Count == 1)
        {
            // Whole as checked; a failed flush leaves it whole, as far as this process sees.
            _joined = true;
            if (flush)
            {
                using var file = layer.OpenWrite(target);
                layer.Flush(file, target);
            }
            return target;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(JoinBufferSize);
        try
        {
            using var output = layer.OpenWrite(target);
            var position = RandomAccess.GetLength(output);
            foreach (var download in downLoadFiles.Skip(1))
            {
                using (var input = File.OpenHandle(download.FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                {
                    long offset = 0;
                    int read;
                    while ((read = RandomAccess.Read(input, buffer, offset)) > 0)
                    {
                        layer.Write(output, buffer.AsSpan(0, read), position);
                        offset += read;
                        position += read;
                    }
                }
                TryDelete(download.FilePath!);
            }
            layer.Flush(output, target);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        _joined = true;
        return target;
    }

    private void DeleteDownloadedFiles()
    {
        foreach (var path in downLoadFiles.Select(d => d.FilePath).Append(_keptPath))
        {
            if (path != null)
            {
                TryDelete(path);
            }
        }
    }

    private static void TryDelete(string path) => VFSFileLayer.DeleteAside(path);
}
