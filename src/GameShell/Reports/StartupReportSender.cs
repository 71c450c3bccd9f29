using System.Globalization;
using System.Text;
using System.Text.Json;
using GameShell.Platform.Logging;
using GameShell.Platform.Net;

namespace GameShell;

/// <summary>
/// Posts the records of the "reports" folder that the endpoint has not stored yet: as JSON lines,
/// oldest first, at most <see cref="MaxPerPost"/> a post, and at most one post a process once the
/// game is reached plus one while the error panel shows. The files are read and removed on the
/// report worker; the post is a <see cref="WebRequest"/> polled once a frame, so the start-up never
/// waits for it. Only the ids the endpoint's answer names are removed. A post that fails (no answer,
/// an error status, an answer that is not one: a sign-in page) puts the next ones off, also across
/// starts, for a minute and then twice as long after each failure in a row, up to six hours.
/// </summary>
internal sealed class StartupReportSender
{
    public const int MaxPerPost = 100;

    /// <summary>The folder's file that holds the failures in a row and when the next post may go.</summary>
    public const string BackoffFileName = "delivery.state";

    public static readonly TimeSpan FirstBackoff = TimeSpan.FromMinutes(1);

    public static readonly TimeSpan MaxBackoff = TimeSpan.FromHours(6);

    private const int TimeoutSeconds = 30;

    // Far above any answer of ids; a larger body is not one.
    private const long AnswerMaxBytes = 1 << 20;

    private readonly string _url;
    private readonly StartupReportWorker _worker;
    private readonly Func<DateTimeOffset> _utcNow;
    private bool _postedAfterGame;
    private bool _postedOnPanel;
    private int _wanted;
    private bool _preparing;
    private Post? _prepared;
    private Post? _inFlight;
    private WebRequest? _request;

    public StartupReportSender(string url, StartupReportWorker worker, Func<DateTimeOffset> utcNow)
    {
        _url = url;
        _worker = worker;
        _utcNow = utcNow;
    }

    /// <summary>The game is reached: the one post of the process goes (when it has not).</summary>
    public void AfterGame()
    {
        if (!_postedAfterGame)
        {
            _postedAfterGame = true;
            _wanted++;
        }
    }

    /// <summary>The error panel shows: the one post while it does goes (when it has not).</summary>
    public void OnPanel()
    {
        if (!_postedOnPanel)
        {
            _postedOnPanel = true;
            _wanted++;
        }
    }

    /// <summary>One frame: prepares a wanted post on the worker, sends it once prepared, and hands its answer to the worker.</summary>
    public void OnFrame()
    {
        if (_request != null)
        {
            if (!_request.IsDone)
            {
                return;
            }
            var (request, post) = (_request, _inFlight!);
            _request = null;
            _inFlight = null;
            var status = request.StatusCode;
            var body = (request.ResponseBody as MemoryResponseBody)?.Data;
            var error = request.Error;
            request.Dispose();
            _worker.Run(() => Answered(post, status, body, error));
            return;
        }
        if (Volatile.Read(ref _prepared) is { } prepared)
        {
            Volatile.Write(ref _prepared, null);
            _preparing = false;
            if (prepared.Ids.Count > 0)
            {
                Send(prepared);
            }
            return;
        }
        if (_wanted > 0 && !_preparing)
        {
            _wanted--;
            _preparing = true;
            _worker.Run(Prepare);
        }
    }

    /// <summary>Ends a post on its way; its records stay in the folder.</summary>
    public void Close()
    {
        _request?.Dispose();
        _request = null;
        _inFlight = null;
    }

    private void Send(Post post)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Post(_url, post.Body, "application/x-ndjson");
        }
        catch (ArgumentException e)
        {
            // Nothing more goes in this process; the records stay.
            Log.Warning($"[StartupReports] StartupReportUrl cannot be posted to ({e.Message}); the records stay in {StartupReportFolder.FolderName}");
            _wanted = 0;
            _postedAfterGame = _postedOnPanel = true;
            return;
        }
        request.ResponseBody = new MemoryResponseBody { MaxBytes = AnswerMaxBytes };
        request.Timeout = TimeoutSeconds;
        _inFlight = post;
        _request = request;
        request.Send();
    }

    // On the worker: the records not yet stored, oldest first, unless an earlier failure puts the post off.
    private void Prepare()
    {
        var post = new Post();
        try
        {
            var (failures, notBefore) = ReadBackoff();
            var now = _utcNow();
            if (now < notBefore)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"[StartupReports] not posting: {failures} post(s) in a row failed; the next may go at {notBefore:u}"));
                return;
            }
            var lines = new StringBuilder();
            foreach (var report in _worker.Folder.Read((file, reason) =>
                Log.Warning($"[StartupReports] {StartupReportFolder.FolderName}/{file} is not a start-up report ({reason}); left out")))
            {
                if (post.Ids.Count == MaxPerPost)
                {
                    break;
                }
                lines.Append(Encoding.UTF8.GetString(report.AsSent().ToJson())).Append('\n');
                post.Ids.Add(report.Id);
            }
            post.Body = lines.ToString();
        }
        finally
        {
            Volatile.Write(ref _prepared, post);
        }
    }

    // On the worker: removes the records the answer names among those sent; anything else is a failure.
    private void Answered(Post post, int status, byte[]? body, string error)
    {
        string? why;
        var stored = new List<string>();
        if (status != 200)
        {
            why = status == 0 ? "no answer: " + error : "HTTP " + status.ToString(CultureInfo.InvariantCulture);
        }
        else if (StartupReportAnswer.TryRead(body ?? [], out why) is { } answer)
        {
            stored = answer.Stored.Where(post.Ids.Contains).Distinct(StringComparer.Ordinal).ToList();
            why = stored.Count == 0 ? "the answer names none of the records sent" : null;
        }
        foreach (var id in stored)
        {
            _worker.Folder.Remove(id);
        }
        if (why == null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[StartupReports] posted {post.Ids.Count} record(s); the endpoint stored {stored.Count}"));
            WriteBackoff(0, default);
            return;
        }
        var (failures, _) = ReadBackoff();
        failures++;
        var wait = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, FirstBackoff.Ticks << Math.Min(failures - 1, 20)));
        var notBefore = _utcNow() + wait;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"[StartupReports] the post of {post.Ids.Count} record(s) failed ({why}); they are kept, and the next post waits until {notBefore:u}"));
        WriteBackoff(failures, notBefore);
    }

    private (int Failures, DateTimeOffset NotBefore) ReadBackoff()
    {
        var path = Path.Combine(_worker.Folder.Path, BackoffFileName);
        try
        {
            if (!File.Exists(path))
            {
                return (0, default);
            }
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            return (root.GetProperty("failures").GetInt32(), root.GetProperty("notBefore").GetDateTimeOffset());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A state that cannot be read puts nothing off; the next answer writes it afresh.
            Log.Warning($"[StartupReports] {StartupReportFolder.FolderName}/{BackoffFileName} cannot be read ({e.Message}); posting");
            return (0, default);
        }
    }

    private void WriteBackoff(int failures, DateTimeOffset notBefore)
    {
        if (failures == 0 && !File.Exists(Path.Combine(_worker.Folder.Path, BackoffFileName)))
        {
            return;
        }
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("failures", failures);
            json.WriteString("notBefore", notBefore.UtcDateTime);
            json.WriteEndObject();
        }
        _worker.Folder.Write(BackoffFileName, stream.ToArray());
    }

    // One post: its body and the ids of the records in it.
    private sealed class Post
    {
        public readonly List<string> Ids = [];

        public string Body = "";
    }
}
