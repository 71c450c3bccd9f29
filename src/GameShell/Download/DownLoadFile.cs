using System.Collections;
using System.Globalization;
using System.Text;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Net;

namespace GameShell;

/// <summary>
/// One HTTP GET from the CDN into memory or into a file. Restarts an attempt that made no progress
/// for <see cref="Timeout"/> seconds (or kept a pace under the configured floor), resumes a file from
/// its ".temp" part and a body in memory from the bytes it holds, retries up to <see cref="TryTime"/>
/// times (without limit when 0 or less) after a wait that grows while attempts keep nothing new, and
/// picks the main or the fallback URL on retries. A frame task can yield it: it reports itself
/// unfinished until it is done, waits between attempts included.
/// </summary>
public sealed class DownLoadFile : IEnumerator, IDisposable
{
    public const string TempSuffix = ".temp";

    /// <summary>Beside the ".temp" file: the URL and the validator of the answer that began it, so a later run can resume it.</summary>
    public const string ValidatorSuffix = ".validator";

    private const string TimeOutFormat = "{0} download time out,tryTime:{1}";

    // Seconds before a failed rename of a complete ".temp" file is tried again, once: a file another
    // program held a moment may be free by then; a full or broken disk is not, and then it ends.
    private const double RenameAgainSeconds = 1;

    // An attempt that kept new bytes is followed at once, but never sooner than this after it was
    // sent, so a server that drops every connection after a few bytes is not hammered.
    private const double ProgressRetryGap = 0.1;

    // Without a validator a body in memory cannot be resumed: a restart throws its bytes away, so
    // the pace rule asks only this share of its floor.
    private const double RestartFromZeroRateShare = 0.1;

    private static readonly DownloadFailure s_partialWithoutRange =
        new(DownloadFailureKind.BadAnswer, 206, "a part of the file (HTTP 206) in answer to a request for all of it");

    private readonly string _requestURL;
    private readonly string? _filePath;
    private readonly string? _filePathTem;
    private readonly ReceivedFile? _received;

    // Bytes the ".temp" file held when the current attempt was sent, and whether that attempt's
    // answer was looked at yet (a whole answer starts the file over).
    private long _attemptHeld;
    private bool _answerNoted;

    // The body of the current attempt of a file download; its bound is set when the attempt is sent.
    private FileResponseBody? _fileBody;

    // Memory mode: the body of the current attempt, and the bytes earlier attempts received that it
    // goes on from (kept only while a validator lets a resume ask for the rest).
    private MemoryResponseBody? _memoryBody;
    private byte[] _held = [];
    private int _heldLength;

    // Real time the current attempt was sent, and what the download kept before it (the ".temp"
    // file's length, or the bytes held in memory): an attempt after which that grew is no failure in a row.
    private double _sentAt;
    private long _keptAtSend;
    private bool _refused;
    private byte[]? _data;
    private int _timeOut;
    private ulong _latestDownloadBytes;
    private float _latestDownloadRealtime;
    private readonly RetryBackoff _backoff;
    private readonly double _minRate;
    private readonly double _rateWindow;
    private double _rateWindowStart;
    private ulong _rateWindowBytes;
    private bool _answerChecked;

    // Real time at which the prepared retry is sent; negative while no retry is waiting.
    private double _retryAt = -1;

    // Real time at which the rename of the complete ".temp" file, which failed once, is tried again; negative otherwise.
    private double _renameAgainAt = -1;

    // The validator (strong ETag, else Last-Modified) of the whole answer that began the ".temp"
    // file; sent as If-Range so a file changed on the CDN comes back whole instead of continued.
    private string? _resumeValidator;

    /// <summary>The request of the current attempt (prepared but not sent while a retry waits); none once given up or disposed.</summary>
    public IWebTransfer? webRequest;

    /// <summary>Retries made so far.</summary>
    public int tryTime;

    /// <summary>Bytes received by the current attempt.</summary>
    public ulong DownloadedBytes;

    /// <summary>A download into memory; the first request is prepared (not sent) and registered.</summary>
    /// <exception cref="ArgumentException">The URL is empty or not absolute.</exception>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public DownLoadFile(string requestURL)
        : this(requestURL, null)
    {
    }

    /// <summary>
    /// A download into <paramref name="path"/> through <paramref name="path"/> + ".temp"; a ".temp" left
    /// before is resumed when a validator for this URL was stored beside it, else deleted.
    /// </summary>
    /// <exception cref="ArgumentException">The URL is empty or not absolute, or the path is empty.</exception>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public DownLoadFile(string requestURL, string? path)
    {
        ArgumentException.ThrowIfNullOrEmpty(requestURL);
        if (path != null)
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
        }
        _timeOut = 1;
        _requestURL = requestURL;
        var config = ConfigManager.Ins.AppConfig ?? new AppConfig();
        _backoff = RetryBackoff.FromConfig(config);
        _minRate = config.DownloadMinRate;
        _rateWindow = config.DownloadRateWindow;
        if (path != null)
        {
            _filePath = path;
            _filePathTem = path + TempSuffix;
            // A file left by an earlier run or an earlier download of the same path is resumed only
            // when the answer that began it left a validator for this URL: If-Range then makes the
            // server send the whole file again if it changed since. Without one it is deleted.
            _resumeValidator = StoredValidator();
            if (_resumeValidator == null)
            {
                DeleteResumeState();
            }
            _received = new ReceivedFile(_filePathTem, File.Exists(_filePathTem) ? new FileInfo(_filePathTem).Length : 0);
        }
        CreateDownloader();
        DownLoadManager.Instance.AddDownLoad(this);
        Log.Info(path == null ? "DownLoadFile:" + requestURL : "DownLoadFile:" + requestURL + "  Path:" + path);
    }

    /// <summary>True once the download succeeded, gave up, or was disposed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Expected size in bytes, for the caller's own progress; the download does not use it.</summary>
    public long DownLoadSize { get; set; }

    /// <summary>Seconds without received bytes after which an attempt is restarted.</summary>
    public int Timeout
    {
        get => _timeOut;
        set => _timeOut = value;
    }

    /// <summary>Retry limit; 0 or less retries without limit.</summary>
    public int TryTime { get; set; }

    /// <summary>The fallback CDN's URL for the same file; none means no fallback.</summary>
    public string? FallBackUrl { get; set; }

    /// <summary>
    /// What a body in memory must look like; one that does not is not the file asked for but what a
    /// network that wants a sign-in put in its place, and the attempt fails. None takes any body.
    /// The answer's content type only says, in the reason, what the body claimed to be.
    /// </summary>
    public Func<byte[], bool>? ExpectedBody { get; set; }

    /// <summary>
    /// The most bytes the whole file (or body in memory) may have; a longer one is refused without
    /// being read further (by its Content-Length, or as it arrives): the download ends without data,
    /// its part file removed, and is not retried. None takes any length.
    /// </summary>
    public long? MaxBytes { get; set; }

    /// <summary>True when the download ended on an answer it refused (a body over <see cref="MaxBytes"/>); <see cref="LastFailure"/> says why.</summary>
    public bool IsRefused => _refused;

    /// <summary>
    /// The whole file's length as the last answer gave it (the total of a 206's Content-Range, else
    /// Content-Length); -1 until an answer with a length came.
    /// </summary>
    public long AnsweredLength { get; private set; } = -1;

    /// <summary>
    /// The fault of the local disk that ended the download: its complete ".temp" file could not be
    /// renamed to the target, twice. The ".temp" file stays whole. None otherwise.
    /// </summary>
    public Exception? LocalFault { get; private set; }

    /// <summary>Why the last failed attempt failed; none while no attempt has failed.</summary>
    public DownloadFailure? LastFailure { get; private set; }

    /// <summary>True while the next attempt is prepared and waits out its back-off before it is sent.</summary>
    public bool IsWaitingToRetry => _retryAt >= 0 && !IsDone;

    /// <summary>Seconds of real time until the waiting retry is sent; 0 when none waits.</summary>
    public double RetryWait => IsWaitingToRetry ? Math.Max(0, _retryAt - Engine.Current.Time.RealtimeSinceStartup) : 0;

    /// <summary>Progress of the current request, 0 to 1.</summary>
    /// <exception cref="InvalidOperationException">There is no request (given up or disposed).</exception>
    public float Process => RequireRequest().Progress;

    /// <summary>The received bytes as UTF-8 text (memory mode, after success); none otherwise.</summary>
    public string? Text => _data == null ? null : Encoding.UTF8.GetString(_data);

    public byte[]? Data => _data;

    /// <summary>The give-up text once the retry limit is reached, else the current request's error (empty when none).</summary>
    /// <exception cref="InvalidOperationException">The download was disposed before it gave up.</exception>
    public string Error => _refused
        ? _requestURL + " refused: " + LastFailure!.Text
        : TryTime > 0 && tryTime >= TryTime
            ? string.Format(CultureInfo.InvariantCulture, TimeOutFormat, _requestURL, tryTime)
            : RequireRequest().Error;

    public string? FilePath => _filePath;

    /// <summary>How far the file has arrived, for a reader following it (file mode; none in memory mode).</summary>
    internal ReceivedFile? Received => _received;

    /// <summary>The main URL, whichever URL the last attempt used.</summary>
    public string Url => _requestURL;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset()
    {
    }

    /// <summary>Sends the prepared request; a file download resumes from its ".temp" part.</summary>
    public void SendWebRequest()
    {
        if (webRequest == null || webRequest.IsSent)
        {
            return;
        }
        _retryAt = -1;
        _answerNoted = false;
        if (_filePathTem != null)
        {
            var exists = File.Exists(_filePathTem);
            _attemptHeld = exists ? new FileInfo(_filePathTem).Length : 0;
            _received!.Grew(_attemptHeld);
            if (exists)
            {
                AskForTheRest(_attemptHeld);
            }
            _keptAtSend = _attemptHeld;
            _fileBody!.MaxBytes = MaxBytes ?? long.MaxValue;
        }
        else
        {
            _memoryBody!.MaxBytes = MaxBytes ?? Array.MaxLength;
            var held = _memoryBody.Received.Length;
            if (held > 0)
            {
                AskForTheRest(held);
            }
            _keptAtSend = held;
        }
        _sentAt = Engine.Current.Time.RealtimeSinceStartup;
        _latestDownloadRealtime = Now;
        DownloadedBytes = 0;
        _latestDownloadBytes = 0;
        _rateWindowStart = Engine.Current.Time.RealtimeSinceStartup;
        _rateWindowBytes = 0;
        _answerChecked = false;
        webRequest.Send();
    }

    /// <summary>One step: finish, keep waiting, or restart a failed or stalled attempt. Called by the manager every frame.</summary>
    public void Update()
    {
        if (IsDone || webRequest == null)
        {
            return;
        }
        if (_renameAgainAt >= 0)
        {
            if (Engine.Current.Time.RealtimeSinceStartup >= _renameAgainAt)
            {
                DownLoadFinish();
            }
            return;
        }
        if (_retryAt >= 0)
        {
            if (Engine.Current.Time.RealtimeSinceStartup >= _retryAt)
            {
                SendWebRequest();
            }
            return;
        }
        DownloadedBytes = webRequest.DownloadedBytes;
        NoteAnswer(webRequest);
        var failure = CheckAnswer(webRequest);
        if (failure == null)
        {
            var error = webRequest.Error;
            if (webRequest.IsDone && error.Length == 0)
            {
                if (ExpectedBody == null || _filePath != null || ExpectedBody(webRequest.Data ?? []))
                {
                    DownLoadFinish();
                    return;
                }
                failure = DownloadFailure.SignInRequired(webRequest.StatusCode, WhatCameInstead(webRequest));
            }
            else if (error.Length > 0)
            {
                failure = DownloadFailure.Of(webRequest, DateTime.UtcNow);
            }
            else if (CheckTimeOut())
            {
                failure = DownloadFailure.Stalled(_timeOut);
            }
            else
            {
                failure = CheckRate();
                if (failure == null)
                {
                    return;
                }
            }
        }
        Retry(failure);
    }

    /// <summary>True when the current attempt received nothing for more than <see cref="Timeout"/> seconds of real time.</summary>
    public bool CheckTimeOut()
    {
        var now = Now;
        if (DownloadedBytes != _latestDownloadBytes)
        {
            _latestDownloadBytes = DownloadedBytes;
            _latestDownloadRealtime = now;
        }
        return now - _latestDownloadRealtime > _timeOut;
    }

    /// <summary>Prepares a new request for the URL that <see cref="GetUrl"/> chooses; a retry's log line ends with the last failure.</summary>
    public void CreateDownloader()
    {
        var url = GetUrl();
        ResponseBody body = _filePathTem != null
            ? _fileBody = new FileResponseBody(_filePathTem)
            : _memoryBody = new MemoryResponseBody(_held, _heldLength);
        // The body took the held bytes over.
        (_held, _heldLength) = ([], 0);
        webRequest = DownLoadManager.Instance.TransferFactory.Create(url, body);
        var time = Engine.Current.Time;
        var line = string.Format(
            CultureInfo.InvariantCulture,
            "[{0}][{1:F1}] CreateDownloader :{2},_timeOut = {3},DownloadedBytes = {4},_latestDownloadBytes = {5}",
            time.FrameCount,
            time.RealtimeSinceStartup,
            url,
            _timeOut,
            DownloadedBytes,
            _latestDownloadBytes);
        Log.Info(LastFailure == null ? line : line + " (" + LastFailure.Text + ")");
    }

    /// <summary>The URL for the next attempt: the main URL, or the fallback rule's choice when a fallback is set.</summary>
    public string GetUrl() => string.IsNullOrEmpty(FallBackUrl)
        ? _requestURL
        : DownLoadManager.GetRequestURL(_requestURL, FallBackUrl, tryTime);

    /// <summary>Completes a successful attempt: keeps the body (memory) or moves ".temp" over the target (file).</summary>
    public void DownLoadFinish()
    {
        var request = RequireRequest();
        if (_filePath == null)
        {
            _data = request.Data;
        }
        else
        {
            // One rename replaces an older target: there is never a moment without a file.
            try
            {
                VFSFileLayer.Current.Rename(_filePathTem!, _filePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RenameFailed(e);
                return;
            }
            DeleteResumeState();
            _received!.Completed(_filePath, new FileInfo(_filePath).Length);
        }
        IsDone = true;
    }

    public void DisposeWebRequest()
    {
        webRequest?.Dispose();
        webRequest = null;
    }

    /// <summary>Ends the download in any state: <see cref="IsDone"/> becomes true and the request is disposed.</summary>
    public void Dispose()
    {
        IsDone = true;
        DisposeWebRequest();
        _memoryBody = null;
    }

    private static float Now => (float)Engine.Current.Time.RealtimeSinceStartup;

    // A fault of the local disk is not the network's: it is not retried every frame, only once
    // after a short wait, and then the download ends with it.
    private void RenameFailed(Exception e)
    {
        var what = $"DownLoadFile: the complete download {_filePathTem} cannot be renamed to {_filePath} ({e.Message})";
        if (_renameAgainAt < 0)
        {
            Log.Warning(what + string.Format(CultureInfo.InvariantCulture, "; trying once more in {0} s", RenameAgainSeconds));
            _renameAgainAt = Engine.Current.Time.RealtimeSinceStartup + RenameAgainSeconds;
            return;
        }
        // A warning: whoever waits on the download reports what it means for them.
        Log.Warning(what + "; the download ends, and its file stays for the next start");
        _renameAgainAt = -1;
        LocalFault = e;
        IsDone = true;
        DisposeWebRequest();
    }

    private IWebTransfer RequireRequest() =>
        webRequest ?? throw new InvalidOperationException($"The download of '{_requestURL}' has no request any more.");

    // A failed or stalled attempt: prepare the next one (its URL chosen now, so the wait moves no
    // fallback counter) and send it once the back-off has passed, or give up at the limit.
    private void Retry(DownloadFailure failure)
    {
        LastFailure = failure;
        _refused = failure.Kind == DownloadFailureKind.TooLarge;
        if (_refused || (TryTime > 0 && tryTime >= TryTime))
        {
            IsDone = true;
            DisposeWebRequest();
            if (_refused && _filePathTem != null)
            {
                // What came of a body past its bound is no start to resume from.
                TryDeleteResumeState();
            }
            Log.Warning("DownLoadFile gave up: " + _requestURL + " (" + failure.Text + ")");
            return;
        }
        KeepResumeState(webRequest!);
        tryTime++;
        ShellRuntime.Current.Reports.Retried(_requestURL, failure);
        var failed = webRequest!;
        DisposeWebRequest();
        var kept = KeptAfter(failed);
        CreateDownloader();
        double wait;
        if (kept > _keptAtSend)
        {
            // Progress is no failure in a row: go on from what was kept, after the smallest gap.
            _backoff.Reset();
            wait = Math.Max(0, _sentAt + ProgressRetryGap - Engine.Current.Time.RealtimeSinceStartup);
        }
        else
        {
            wait = _backoff.NextDelay();
        }
        if (wait > 0)
        {
            _retryAt = Engine.Current.Time.RealtimeSinceStartup + wait;
        }
        else
        {
            SendWebRequest();
        }
    }

    // Checked once per attempt, when its answer's headers are in: answers that must not be taken.
    private DownloadFailure? CheckAnswer(IWebTransfer transfer)
    {
        var status = transfer.StatusCode;
        if (_answerChecked || status == 0)
        {
            return null;
        }
        _answerChecked = true;
        if (status is >= 200 and < 300 && WholeLength(transfer) is { } length)
        {
            AnsweredLength = length;
        }
        if (status == 206 && transfer.GetRequestHeader("Range") == null)
        {
            return s_partialWithoutRange;
        }
        return null;
    }

    private static long? WholeLength(IWebTransfer transfer)
    {
        if (transfer.StatusCode == 206)
        {
            // "bytes FROM-TO/TOTAL"; a "*" total says nothing.
            var range = transfer.GetResponseHeader("Content-Range");
            var slash = range?.LastIndexOf('/') ?? -1;
            return slash >= 0 && long.TryParse(range.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : null;
        }
        return long.TryParse(transfer.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : null;
    }

    // The body is not what was asked for; what it looks like, and what the answer said it was.
    private static string WhatCameInstead(IWebTransfer transfer)
    {
        var contentType = transfer.GetResponseHeader("Content-Type");
        var what = LooksLikeMarkup(transfer.Data) || IsHtml(contentType) ? "a web page in place of the file" : "not the file asked for";
        return contentType == null ? what : what + ", served as " + contentType;
    }

    // The first byte that is not white space (or a byte-order mark) opens a tag.
    private static bool LooksLikeMarkup(byte[]? body)
    {
        foreach (var b in body ?? [])
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF)
            {
                continue;
            }
            return b == (byte)'<';
        }
        return false;
    }

    private static bool IsHtml(string? contentType) =>
        contentType != null
        && (contentType.StartsWith("text/html", StringComparison.OrdinalIgnoreCase)
            || contentType.StartsWith("application/xhtml+xml", StringComparison.OrdinalIgnoreCase));

    // Over each window of real time, the bytes received must keep at least the floor's pace.
    private DownloadFailure? CheckRate()
    {
        if (_minRate <= 0 || _rateWindow <= 0)
        {
            return null;
        }
        var now = Engine.Current.Time.RealtimeSinceStartup;
        var elapsed = now - _rateWindowStart;
        if (elapsed < _rateWindow)
        {
            return null;
        }
        var rate = (DownloadedBytes - _rateWindowBytes) / elapsed;
        _rateWindowStart = now;
        _rateWindowBytes = DownloadedBytes;
        var floor = CanResume ? _minRate : _minRate * RestartFromZeroRateShare;
        return rate < floor ? DownloadFailure.TooSlow(rate, floor, _rateWindow) : null;
    }

    // Before a retry of a file download: remember how the ".temp" file began, or start it over
    // when the server cannot continue it.
    private void KeepResumeState(IWebTransfer failed)
    {
        var status = failed.StatusCode;
        if (_filePathTem == null)
        {
            if (status == 416)
            {
                _resumeValidator = null;
            }
            return;
        }
        if (status is >= 200 and < 300 and not 206)
        {
            _resumeValidator = ResumeValidator(failed);
        }
        else if (status == 416)
        {
            // The partial file is as long as the server's file or longer: nothing there to continue.
            DeleteResumeState();
            _resumeValidator = null;
            _received!.StartedOver();
        }
    }

    // Once per frame: a whole answer (not 206) starts the body over, and its validator is what a
    // resume asks for. In file mode also how much of the ".temp" file is final; the validator is
    // stored at once, so even a killed process leaves a file the next run can continue.
    private void NoteAnswer(IWebTransfer transfer)
    {
        if (transfer.StatusCode is < 200 or >= 300)
        {
            return;
        }
        if (!_answerNoted)
        {
            _answerNoted = true;
            _received?.Answered(WholeLength(transfer) ?? -1);
            if (transfer.StatusCode != 206)
            {
                _resumeValidator = ResumeValidator(transfer);
                if (_received != null)
                {
                    if (_attemptHeld > 0)
                    {
                        _attemptHeld = 0;
                        _received.StartedOver();
                    }
                    StoreValidator();
                }
            }
        }
        _received?.Grew(_attemptHeld + (long)DownloadedBytes);
    }

    // A file continues with Range alone; a body in memory only where If-Range can guard it.
    private bool CanResume => _filePath != null || _resumeValidator != null;

    // "Range" for the bytes after the first <paramref name="held"/>, with If-Range when a validator
    // is known, so a file changed on the CDN comes back whole.
    private void AskForTheRest(long held)
    {
        var from = held.ToString(CultureInfo.InvariantCulture);
        webRequest!.SetRequestHeader("Range", "bytes=" + from + "-");
        if (_resumeValidator != null)
        {
            webRequest.SetRequestHeader("If-Range", _resumeValidator);
        }
        Log.Info("Range:" + from + "-");
    }

    // What the download keeps once the attempt that <paramref name="failed"/> is over: the ".temp"
    // file's length, or in memory the bytes received, held for the next attempt when it can resume.
    private long KeptAfter(IWebTransfer failed)
    {
        if (_filePathTem != null)
        {
            return File.Exists(_filePathTem) ? new FileInfo(_filePathTem).Length : 0;
        }
        // A transfer that has not let go of its body yet may still write to it: start over.
        (_held, _heldLength) = failed.IsDone && _resumeValidator != null ? _memoryBody!.Received : ([], 0);
        return _heldLength;
    }

    private string? StoredValidator()
    {
        try
        {
            var lines = File.ReadAllLines(_filePathTem + ValidatorSuffix);
            return File.Exists(_filePathTem) && lines is [var url, var validator] && url == _requestURL && validator.Length > 0 ? validator : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Written aside and renamed, so a crash leaves the old validator or the new one, never half of one.
    private void StoreValidator()
    {
        var path = _filePathTem + ValidatorSuffix;
        try
        {
            if (_resumeValidator == null)
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllLines(path + "_tem", [_requestURL, _resumeValidator]);
            File.Move(path + "_tem", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a later run's resume needs it; this run keeps the validator in memory.
            Log.Warning($"DownLoadFile could not store the resume validator at {path}: {e.Message}");
        }
    }

    private void DeleteResumeState()
    {
        foreach (var path in new[] { _filePathTem!, _filePathTem + ValidatorSuffix })
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    private void TryDeleteResumeState()
    {
        try
        {
            DeleteResumeState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DownLoadFile could not remove {_filePathTem}: {e.Message}");
        }
    }

    private static string? ResumeValidator(IWebTransfer answer)
    {
        var etag = answer.GetResponseHeader("ETag");
        // If-Range accepts only a strong entity tag.
        if (etag != null && !etag.StartsWith("W/", StringComparison.Ordinal))
        {
            return etag;
        }
        return answer.GetResponseHeader("Last-Modified");
    }
}
