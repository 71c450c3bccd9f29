using System.Collections.Concurrent;
using GameShell.TestSupport;
using KXSDK;
using Microsoft.AspNetCore.Http;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>
/// Requests against the loopback server on the manual clock: game time stands still while a
/// transfer is under way and moves in small frames otherwise, so waits are measured exactly and
/// the watchdog only fires where a test lets time pass during a transfer.
/// </summary>
[Collection(SdkProcessCollection.Name)]
public sealed class KXPCNetTests : IDisposable
{
    /// <summary>
    /// The two endings tell why a request gave up: SuffixA when the schedule is used up or the
    /// status is not retried, SuffixB when server errors reach their own limit of attempts. The
    /// attempt count follows.
    /// </summary>
    private const string SuffixA = ", no more retries, attempts: ";
    private const string SuffixB = ", server keeps failing, attempts: ";

    private readonly TestEngine _test = new();
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly List<(int Code, string? Msg, KXParam Data)> _answers = [];
    /// <summary>
    /// One entry for each call of the retry listener; At is scaled game time, the same clock
    /// RunUntilAnswered returns.
    /// </summary>
    private readonly List<(double At, int Attempt, int Total, long Code)> _retries = [];

    public void Dispose()
    {
        _server.Dispose();
        _test.Dispose();
    }

    /// <summary>
    /// A refused connection has no HTTP status, so the code is 0. Seven attempts mean six retries.
    /// </summary>
    [Fact]
    public void Failing_without_a_status_uses_the_whole_default_schedule()
    {
        var net = NewNet(null);
        Start(net, LoopbackHttpServer.RefusedUrl("/none"));
        var doneAt = RunUntilAnswered(net);
        var answer = Assert.Single(_answers);
        Assert.Equal(KXCode.FAIL, answer.Code);
        Assert.EndsWith(SuffixA + 7, answer.Msg);
        Assert.Equal("0", answer.Data.get(KXPCNet.KEY_RESPONSE_CODE));
        Assert.Equal([1, 2, 3, 4, 5, 6], _retries.Select(r => r.Attempt));
        Assert.All(_retries, r => Assert.Equal((7, 0L), (r.Total, r.Code)));
        // The listener is called when a wait begins, so the distance to the next entry is that
        // wait, and the time of the final answer closes the last one. Transfers use no game time,
        // and rounding absorbs the small excess from stepping in frames.
        var times = _retries.Select(r => r.At).Append(doneAt).ToList();
        var waits = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal([1.0, 1, 2, 2, 3, 3], waits.Select(w => Math.Round(w, 1)));
    }

    [Theory]
    [InlineData(500, null, 5, SuffixB)]
    [InlineData(503, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 5, SuffixB)]
    [InlineData(404, null, 1, SuffixA)]
    [InlineData(401, null, 1, SuffixA)]
    [InlineData(502, null, 1, SuffixA)]
    [InlineData(402, new[] { 0, 0, 0 }, 3, SuffixA)]
    [InlineData(204, new[] { 0, 0 }, 2, SuffixA)]
    [InlineData(500, new int[0], 1, SuffixA)]
    public void Http_failures_are_retried_by_status(int status, int[]? schedule, int attempts, string suffix)
    {
        _server.Handle("/fail", context =>
        {
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        });
        var net = NewNet(schedule);
        Start(net, _server.UrlFor("/fail"));
        RunUntilAnswered(net);
        var answer = Assert.Single(_answers);
        Assert.Equal(KXCode.FAIL, answer.Code);
        Assert.EndsWith(suffix + attempts, answer.Msg);
        Assert.Equal(status.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.Data.get(KXPCNet.KEY_RESPONSE_CODE));
        Assert.Equal(attempts, _server.RequestsTo("/fail").Count);
    }

    [Fact]
    public void Success_after_failures_gives_the_body_and_status()
    {
        var calls = 0;
        _server.Handle("/flaky", async context =>
        {
            // Incremented atomically because the handler runs on server threads. Calls 1 and 2 get
            // status 500 and call 3 succeeds, hence the two retries expected below.
            if (Interlocked.Increment(ref calls) < 3)
            {
                context.Response.StatusCode = 500;
                return;
            }
            await context.Response.WriteAsync("q=" + context.Request.QueryString.Value);
        });
        var net = NewNet(null);
        var param = new KXParam();
        param.put("a", "1").put("b", "x y");
        Start(net, _server.UrlFor("/flaky?k=v"), param);
        RunUntilAnswered(net);
        var answer = Assert.Single(_answers);
        Assert.Equal(KXCode.SUCC, answer.Code);
        // The URL already has a query, so the parameters are joined with "&", and the space is
        // sent as "+".
        Assert.Equal("q=?k=v&a=1&b=x+y", answer.Data.get(KXPCNet.KEY_RESPONSE_DATA));
        Assert.Equal("200", answer.Data.get(KXPCNet.KEY_RESPONSE_CODE));
        Assert.Null(answer.Data.get(KXPCNet.KEY_RESPONSE_ERR));
        Assert.Equal(2, _retries.Count);
    }

    [Fact]
    public void Watchdog_ends_a_hanging_attempt_and_the_late_answer_reports_nothing()
    {
        // Keeps the handler waiting until the test releases it, so the attempt cannot end by
        // itself.
        var release = new TaskCompletionSource();
        _server.Handle("/hang", async context =>
        {
            await release.Task;
            await context.Response.WriteAsync("late");
        });
        // An empty schedule makes the first attempt the last, so the timeout is reported instead
        // of retried.
        var net = NewNet([]);
        net.requestTimeOut = 1;
        Start(net, _server.UrlFor("/hang"));
        // Waits with zero-length frames until the server has the request, so no part of the
        // one-second limit is used up before the attempt really hangs.
        Assert.True(_test.RunUntil(() => _server.RequestsTo("/hang").Count > 0, TimeSpan.FromSeconds(10), 0));
        // 1.2 s of game time passes the limit of 1. The resulting code is -1, which sets a timeout
        // apart from the 0 of a refused connection.
        _test.Frames(12, 0.1);
        var answer = Assert.Single(_answers);
        Assert.Equal(KXCode.FAIL, answer.Code);
        Assert.StartsWith("request time out" + SuffixA + 1, answer.Msg);
        Assert.Equal("-1", answer.Data.get(KXPCNet.KEY_RESPONSE_CODE));
        Assert.Equal("request time out", answer.Data.get(KXPCNet.KEY_RESPONSE_ERR));
        release.SetResult();
        // Gives the released response frames in which to surface; the answer count must stay at
        // one.
        _test.Frames(30, 0.1);
        Assert.Single(_answers);
    }

    [Fact]
    public void Watchdog_firing_after_the_answer_does_nothing()
    {
        _server.Serve("/ok", "fine"u8.ToArray());
        var net = NewNet(null);
        Start(net, _server.UrlFor("/ok"));
        RunUntilAnswered(net);
        // Ten seconds of game time pass after the answer, and the finished request must not report
        // a second time.
        _test.Frames(40, 0.25);
        var answer = Assert.Single(_answers);
        Assert.Equal((KXCode.SUCC, "fine"), (answer.Code, answer.Data.get(KXPCNet.KEY_RESPONSE_DATA)));
    }

    [Fact]
    public void Text_post_sends_the_other_parameters_as_a_urlencoded_body()
    {
        var seen = new ConcurrentQueue<(string? Type, string Body)>();
        _server.Handle("/text", async context =>
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            seen.Enqueue((context.Request.ContentType, body));
            await context.Response.WriteAsync("ok");
        });
        var net = NewNet(null);
        var param = new KXParam();
        // The post type entry chooses the text body and is itself left out of what is sent.
        param.put("a", "1").put(KXPCNet.KEY_POST_TYPE, KXPCNet.POST_TYPE_STRING).put("b", "x&y");
        param.putObj("n", 2);
        // The cast gives the lambda its delegate type, which selects the overload that answers
        // with text. The text is wrapped in a KXParam so that it fits _answers.
        var back = (KXPCNetBack)((code, msg, text) =>
        {
            var data = new KXParam();
            data.put("text", text);
            _answers.Add((code, msg, data));
        });
        net.Post(KXPCGlobalBehaviour.Instance, _server.UrlFor("/text"), param, back);
        RunUntilAnswered(net);
        Assert.Equal(KXCode.SUCC, Assert.Single(_answers).Code);
        var (type, sent) = Assert.Single(seen);
        // Insertion order is kept, "&" inside a value is escaped as %26, and the integer is
        // written as text.
        Assert.Equal("a=1&b=x%26y&n=2", sent);
        Assert.StartsWith("application/x-www-form-urlencoded", type);
    }

    [Fact]
    public void Form_post_sends_a_file_part_with_its_name_file_name_and_type()
    {
        var seen = new ConcurrentQueue<(string[] Keys, string? FileNameField, List<(string, string, string, byte[])> Files)>();
        _server.Handle("/form", async context =>
        {
            var form = await context.Request.ReadFormAsync();
            var files = new List<(string, string, string, byte[])>();
            foreach (var file in form.Files)
            {
                using var content = new MemoryStream();
                await file.CopyToAsync(content);
                files.Add((file.Name, file.FileName, file.ContentType, content.ToArray()));
            }
            seen.Enqueue((form.Keys.ToArray(), form["avatar#file_name"], files));
            await context.Response.WriteAsync("ok");
        });
        var bytes = new byte[] { 0, 1, 2, 250, 255 };
        var param = new KXParam();
        // The value of a marker entry names the parameter that holds the file's bytes. The
        // upper-case marker here and the lower-case one below both count, so case does not matter.
        param.put("role", "r1").put("_POST_FORM_BIN_DATA_KEY_1", "avatar").put("avatar#file_name", "face.png").put("avatar#mime_type", "image/png");
        // Neither entry may reach the server: the second marker points to a parameter that does
        // not exist, and "empty" has no content.
        param.put("_post_form_bin_data_key_2", "missing").put("empty", "");
        param.putObj("avatar", bytes);
        var net = NewNet(null);
        net.Post(KXPCGlobalBehaviour.Instance, _server.UrlFor("/form"), param, (KXPCNetBackRaw)Record);
        RunUntilAnswered(net);
        Assert.Equal(KXCode.SUCC, Assert.Single(_answers).Code);
        var (keys, fileNameField, received) = Assert.Single(seen);
        var (name, fileName, type, content) = Assert.Single(received);
        Assert.Equal(("avatar", "face.png", "image/png"), (name, fileName, type));
        Assert.Equal(bytes, content);
        // Marker entries and the binary parameter are not form fields, but the file name and type
        // entries are still sent as ordinary fields besides describing the file part.
        Assert.Equal(["role", "avatar#file_name", "avatar#mime_type"], keys);
        Assert.Equal("face.png", fileNameField);
    }

    [Fact]
    public void Form_post_without_files_is_urlencoded_and_file_parts_without_names_get_the_defaults()
    {
        var types = new ConcurrentQueue<string?>();
        var files = new ConcurrentQueue<(string FileName, string Type)>();
        _server.Handle("/form", async context =>
        {
            types.Enqueue(context.Request.ContentType);
            var form = await context.Request.ReadFormAsync();
            foreach (var f in form.Files)
            {
                files.Enqueue((f.FileName, f.ContentType));
            }
        });
        // With no file the same call sends a urlencoded body; a binary entry switches it to
        // multipart.
        var plain = new KXParam();
        plain.put("a", "1");
        var net = NewNet(null);
        net.Post(KXPCGlobalBehaviour.Instance, _server.UrlFor("/form"), plain, (KXPCNetBackRaw)Record);
        RunUntilAnswered(net);
        var withFile = new KXParam();
        withFile.put("_post_form_bin_data_key", "f");
        withFile.putObj("f", new byte[] { 7 });
        var second = NewNet(null);
        second.Post(KXPCGlobalBehaviour.Instance, _server.UrlFor("/form"), withFile, (KXPCNetBackRaw)Record);
        RunUntilAnswered(second);
        Assert.Equal(2, _answers.Count);
        // The first request is answered before the second is sent, so queue order matches request
        // order.
        Assert.StartsWith("application/x-www-form-urlencoded", types.First());
        Assert.StartsWith("multipart/form-data", types.Last());
        Assert.Equal(("file.dat", "application/octet-stream"), Assert.Single(files));
    }

    [Theory]
    [InlineData("http://h/p", "http://h/p?a=1")]
    [InlineData("http://h/p?x=2", "http://h/p?x=2&a=1")]
    public void ToUrl_picks_the_separator_by_the_urls_query(string url, string expected)
    {
        var param = new KXParam();
        param.put("a", "1");
        Assert.Equal(expected, KXPCNet.ToUrl(url, param));
        // An empty or null parameter set must return the URL unchanged, without a trailing
        // separator.
        Assert.Equal(url, KXPCNet.ToUrl(url, new KXParam()));
        Assert.Null(KXPCNet.ToUrl(null, param));
        Assert.Equal(url, KXPCNet.ToUrl(url, null));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a url")]
    public void Empty_or_unusable_url_is_answered_at_once_without_a_request(string? url)
    {
        string? text = null;
        var code = 0;
        // No frame is run before the assertion, so the callback has to be called within Get
        // itself. Text starts as null, so an empty string shows that it was.
        KXPCNetWrapper.Get(url, null, (c, _, t) => (code, text) = (c, t), null);
        Assert.Equal((KXCode.FAIL, ""), (code, text));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Wrapper_get_goes_through_the_plain_client_with_the_text_answer()
    {
        _server.Handle("/cfg", context => context.Response.WriteAsync("cfg:" + context.Request.Query["gid"]));
        string? text = null;
        var param = new KXParam();
        param.put("gid", "g1");
        KXPCNetWrapper.Get(_server.UrlFor("/cfg"), param, (_, _, t) => text = t, null);
        // Zero-length frames let the transfer progress without moving the game clock; the limit of
        // ten seconds is real time.
        Assert.True(_test.RunUntil(() => text != null, TimeSpan.FromSeconds(10), 0));
        Assert.Equal("cfg:g1", text);
    }

    /// <summary>
    /// Null selects the default schedule, while an empty array means a single attempt. The listener
    /// is attached here so retries are recorded without extra setup.
    /// </summary>
    private KXPCNet NewNet(int[]? schedule) => new()
    {
        retryDelay = schedule,
        retryListener = (attempt, total, code, _) => _retries.Add((_test.Engine.Time.Time, attempt, total, code)),
    };

    /// <summary>
    /// The cast picks the overload whose callback receives a KXParam with code, data and error.
    /// </summary>
    private void Start(KXPCNet net, string url, KXParam? param = null) =>
        net.Get(KXPCGlobalBehaviour.Instance, url, param, (KXPCNetBackRaw)Record);

    private void Record(int code, string? msg, KXParam data) => _answers.Add((code, msg, data));

    /// <summary>Runs frames until the first answer; returns the game time it came at.</summary>
    private double RunUntilAnswered(KXPCNet net)
    {
        // Compares with the count at entry, so a second request in the same test waits for its own
        // answer instead of returning on the earlier one.
        var count = _answers.Count;
        // Measured in real time, because game time may stand still for the whole transfer and
        // could never end the loop.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (_answers.Count == count)
        {
            Assert.True(DateTime.UtcNow < until, "no answer within 30 s");
            if (net.IsTransferring)
            {
                // The network needs real time, so the loop sleeps briefly and runs a frame of zero
                // length; a wait between attempts needs game time and gets 0.05 s steps instead.
                Thread.Sleep(1);
                _test.Frame(0);
            }
            else
            {
                _test.Frame(0.05);
            }
        }
        return _test.Engine.Time.Time;
    }
}
