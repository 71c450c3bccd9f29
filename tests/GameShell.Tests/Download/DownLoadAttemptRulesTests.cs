/*
 * Plays server answers and failures to real downloads through ScriptedDownloads and checks when an
 * attempt is given up, where the next one goes and when it is sent. A test starts a download,
 * scripts the transfer in Last, then calls Step so that the download notices. After a failure the
 * next transfer is already in Made but stays unsent until the retry wait has been stepped over.
 * DownLoadManager.FallBackTime is shared by the whole process, so tests that expect a fixed value
 * set it first.
 */
using System.Net.Sockets;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>When an attempt counts as failed, which URL the next one takes, and when it is sent: on a manual clock over scripted transfers.</summary>
public sealed class DownLoadAttemptRulesTests : IDisposable
{
    private const string Main = "http://main.test/f";
    private const string Back = "http://back.test/f";

    private readonly ScriptedDownloads _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The rows are one sequence entered at different points: counter values 0 to 6 give M B M M B
    /// M M, and from 7 on it is B. Starting at 1 therefore drops the leading M and adds a B at the
    /// end.
    /// </summary>
    public static TheoryData<int, string> FallbackSequences => new()
    {
        // The counter before the first retry, then the URL of each retry in turn.
        { 0, "MBMMBMMBBB" },
        { 1, "BMMBMMBBBB" },
        { 7, "BBBBBBBBBB" },
        { 30, "BBBBBBBBBB" },
    };

    [Theory]
    [MemberData(nameof(FallbackSequences))]
    public void Retries_follow_the_process_wide_fallback_counter_and_the_first_attempt_goes_to_the_main_URL(int counter, string retries)
    {
        DownLoadManager.FallBackTime = counter;
        var download = _net.Start(Main, setUp: d => d.FallBackUrl = Back);

        for (var i = 0; i < retries.Length; i++)
        {
            // The order matters: the answer is noticed in the first Step, which begins the wait,
            // and the second Step passes that wait so the retry is sent and can be answered in the
            // next round.
            _net.Last.Answer(500);
            _net.Step();
            Assert.True(download.IsWaitingToRetry);
            _net.Step(download.RetryWait);
        }

        var urls = string.Concat(_net.Made.Select(t => t.Url == Main ? "M" : t.Url == Back ? "B" : "?"));
        // The first attempt goes to the main URL whatever the counter says; at 7 the result is M
        // followed by ten B.
        Assert.Equal("M" + retries, urls);
        // One step per retry, none for the first attempt: starting at 0, ten retries leave 10.
        Assert.Equal(counter + retries.Length, DownLoadManager.FallBackTime);
        Assert.All(_net.Made, t => Assert.True(t.IsSent));
    }

    [Fact]
    public void Without_a_fallback_URL_retries_stay_on_the_main_URL_and_leave_the_counter_alone()
    {
        // At 1 a download with a fallback URL would take it for its first retry, so staying on the
        // main URL here is due to the missing fallback and not to the counter.
        DownLoadManager.FallBackTime = 1;
        var download = _net.Start(Main);
        for (var i = 0; i < 3; i++)
        {
            _net.Last.Answer(503);
            _net.Step();
            _net.Step(download.RetryWait);
        }

        Assert.All(_net.Made, t => Assert.Equal(Main, t.Url));
        Assert.Equal(1, DownLoadManager.FallBackTime);
        Assert.Equal(DownLoadManager.MainCDN, DownLoadManager.CDNType);
    }

    /// <summary>
    /// The limit itself is still allowed; a restart needs more than the time-out. The excess of
    /// 1/64 s is exact in binary, so rounding cannot move a row across the limit.
    /// </summary>
    public static TheoryData<int, double, double, bool> StallTimes => new()
    {
        // time-out, seconds of data before the stall (or -1 for none), seconds after the last progress, restarted
        { 1, -1, 1, false },
        { 1, -1, 1 + 1.0 / 64, true },
        { 2, -1, 2, false },
        { 2, -1, 2 + 1.0 / 64, true },
        { 1, 0.5, 1, false },
        { 1, 0.5, 1 + 1.0 / 64, true },
    };

    [Theory]
    [MemberData(nameof(StallTimes))]
    public void An_attempt_is_restarted_only_once_it_made_no_progress_for_longer_than_the_time_out(int timeout, double dataAt, double quiet, bool restarted)
    {
        var download = _net.Start(setUp: d => d.Timeout = timeout);
        _net.Last.Answer(200, ("Content-Length", "1000"));
        // With -1 the transfer has headers but no body data. Otherwise ten bytes arrive after
        // dataAt seconds, and the Step after them lets the download see the progress before the
        // quiet time starts.
        if (dataAt >= 0)
        {
            _net.Step(dataAt);
            _net.Last.Receive(new byte[10]);
            _net.Step();
        }

        _net.Step(quiet);

        // A restart disposes the stalled transfer and creates the next at once, so Made holds two
        // even though the retry wait has not passed.
        Assert.Equal(restarted ? 2 : 1, _net.Made.Count);
        Assert.Equal(restarted, _net.Made[0].IsDisposed);
        Assert.Equal(restarted ? DownloadFailureKind.Stalled : null, download.LastFailure?.Kind);
        if (restarted)
        {
            // Entry 0 belongs to the first attempt; entry 1 is logged for the retry and carries
            // the reason for it.
            Assert.Contains($"(no data for more than {timeout} s)", _net.Infos("CreateDownloader :")[1]);
        }
    }

    /// <summary>
    /// A pace equal to the floor passes, and a floor of 0 turns the check off, so 100 bytes per
    /// second is then fast enough.
    /// </summary>
    public static TheoryData<int, int, bool> Paces => new()
    {
        // bytes per second delivered, floor in bytes per second, restarted after one window
        { 100, 1024, true },
        { 1023, 1024, true },
        { 1024, 1024, false },
        { 5000, 1024, false },
        { 100, 0, false },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void An_attempt_slower_than_the_floor_over_the_window_is_restarted_like_a_stall(int pace, int floor, bool restarted)
    {
        _net.Config.DownloadMinRate = floor;
        _net.Config.DownloadRateWindow = 4;
        var download = _net.Start(setUp: d => d.Timeout = 2);
        _net.Last.Answer(200, ("Content-Length", "1000000"));

        // Bytes every half second keep the no-progress time-out away.
        for (var i = 0; i < 8; i++)
        {
            // Eight rounds of half a second fill the 4 s window once. At 1024 that is 8 x 512 =
            // 4096 bytes, just the floor. For 1023 the division gives 511, so 4088 bytes arrive,
            // which is below it.
            _net.Last.Receive(new byte[pace / 2]);
            _net.Step(0.5);
        }

        Assert.Equal(restarted ? 2 : 1, _net.Made.Count);
        Assert.Equal(restarted ? DownloadFailureKind.TooSlow : null, download.LastFailure?.Kind);
    }

    [Fact]
    public void A_file_restarted_for_its_pace_resumes_from_what_it_received()
    {
        _net.Config.DownloadRateWindow = 2;
        var target = Path.Combine(_net.Directory, "pack");
        _net.Start(path: target, setUp: d => d.Timeout = 5);
        _net.Last.Answer(200, ("Content-Length", "100000"), ("ETag", "\"v1\""));
        for (var i = 0; i < 4; i++)
        {
            _net.Last.Receive(new byte[100]);
            _net.Step(0.5);
        }
        // The loop covers the 2 s window and brings the restart; this step passes the retry wait,
        // so the second request is sent and its headers can be read.
        _net.Step(_net.Config.RetryFirstDelay);

        Assert.Equal(2, _net.Made.Count);
        // Four rounds of 100 bytes were received, and since byte offsets start at 0 the next one
        // needed is 400.
        Assert.Equal("bytes=400-", _net.Last.GetRequestHeader("Range"));
        // If-Range makes the server send the rest only while the ETag still matches and the whole
        // file otherwise, so parts of two versions are not joined.
        Assert.Equal("\"v1\"", _net.Last.GetRequestHeader("If-Range"));
    }

    [Fact]
    public void Retries_wait_a_doubling_time_up_to_the_cap_and_count_as_not_done_meanwhile()
    {
        _net.Config.RetryFirstDelay = 0.25;
        _net.Config.RetryMaxDelay = 2;
        var download = _net.Start(Main, setUp: d => d.FallBackUrl = Back);
        // Starts at RetryFirstDelay and doubles; the fifth wait would be 4 s but is held at
        // RetryMaxDelay.
        double[] expected = [0.25, 0.5, 1, 2, 2];

        foreach (var wait in expected)
        {
            _net.Last.Fail(new HttpRequestException("refused", new SocketException((int)SocketError.ConnectionRefused)));
            _net.Step();
            var next = _net.Last;
            var counter = DownLoadManager.FallBackTime;

            // Stops 1/64 s short of the wait, so the checks below see the last moment before
            // sending and the next step lands exactly on it.
            _net.Step(wait - 1.0 / 64);
            Assert.False(next.IsSent);
            Assert.True(download.IsWaitingToRetry);
            Assert.False(download.IsDone);
            // MoveNext returning true keeps a coroutine that yields on the download waiting, so a
            // pause between attempts is not taken for the end.
            Assert.True(((System.Collections.IEnumerator)download).MoveNext());
            Assert.Equal(0f, download.Process);
            // The counter was read after the retry was created, so this shows that waiting itself
            // does not move it.
            Assert.Equal(counter, DownLoadManager.FallBackTime);

            _net.Step(1.0 / 64);
            Assert.True(next.IsSent);
            Assert.False(download.IsWaitingToRetry);
        }
        Assert.Equal(DownloadFailureKind.ConnectionRefused, download.LastFailure?.Kind);
    }

    [Fact]
    public void With_no_first_wait_a_retry_is_sent_on_the_frame_of_the_failure()
    {
        _net.Config.RetryFirstDelay = 0;
        var download = _net.Start();
        _net.Last.Answer(404);
        // One Step both notices the 404 and sends the retry, with no second Step for a wait.
        _net.Step();

        Assert.Equal(2, _net.Made.Count);
        Assert.True(_net.Last.IsSent);
        Assert.False(download.IsWaitingToRetry);
    }

    [Fact]
    public void Giving_up_logs_the_last_reason_and_keeps_the_time_out_text()
    {
        // TryTime 1 allows one retry: the 503 uses it up and the 404 ends the download.
        var download = _net.Start(Main, setUp: d => d.TryTime = 1);
        _net.Last.Answer(503);
        _net.Step();
        Assert.EndsWith("(HTTP 503 Service Unavailable)", _net.Infos("CreateDownloader :")[1]);
        _net.Step(download.RetryWait);
        _net.Last.Answer(404);
        _net.Step();

        Assert.True(download.IsDone);
        // Error keeps the time-out wording although the cause was a 404; the real reason is in
        // LastFailure and in the warning.
        Assert.Equal(Main + " download time out,tryTime:1", download.Error);
        Assert.Equal(new DownloadFailure(DownloadFailureKind.HttpStatus, 404, "HTTP 404 Not Found"), download.LastFailure);
        Assert.Equal(["DownLoadFile gave up: " + Main + " (HTTP 404 Not Found)"], _net.Warnings);
    }

    /// <summary>
    /// The media type decides, and parameters such as charset do not matter. A null failure means
    /// the download must complete.
    /// </summary>
    public static TheoryData<bool, string, DownloadFailureKind?> HtmlAnswers => new()
    {
        { true, "text/html; charset=utf-8", DownloadFailureKind.SignInRequired },
        { true, "application/xhtml+xml", DownloadFailureKind.SignInRequired },
        { true, "application/json", null },
        { false, "text/html", null },
    };

    [Theory]
    [MemberData(nameof(HtmlAnswers))]
    public void A_web_page_is_a_failed_attempt_only_for_a_download_that_refuses_HTML(bool refuse, string contentType, DownloadFailureKind? failure)
    {
        var download = _net.Start(setUp: d => d.RefuseHtml = refuse);
        _net.Last.Answer(200, ("Content-Type", contentType), ("Content-Length", "6"));
        _net.Step();
        // For a refused page no body is sent, so the headers alone must fail the attempt.
        // Otherwise six bytes arrive to match Content-Length; they are not complete JSON, which
        // does not matter here because the content is not parsed.
        if (failure == null)
        {
            _net.Last.Receive("{\"a\":1"u8.ToArray()).Complete();
            _net.Step();
        }

        // A refused page fails the attempt but does not finish the download, as a retry is still
        // to come.
        Assert.Equal(failure == null, download.IsDone);
        Assert.Equal(failure, download.LastFailure?.Kind);
        if (failure != null)
        {
            Assert.StartsWith(DownloadFailure.SignInText, download.LastFailure!.Text);
            Assert.True(_net.Made[0].IsDisposed);
        }
    }
}
