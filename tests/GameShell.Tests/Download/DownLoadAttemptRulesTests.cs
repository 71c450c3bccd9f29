/*
 * Plays the server's side of a download by hand: a test starts one, answers or fails the newest
 * transfer, then steps a frame so that the failure is noticed and the next transfer is made. That
 * transfer exists before it is sent, so a second step, by RetryWait, sends it unless the wait is
 * zero. Outcomes are read from the list of transfers made, the last failure and the captured log
 * lines. The fallback counter and the CDN type are static and outlive a test, so tests that check
 * exact URLs set the counter before they start.
 */
using System.Net.Sockets;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>When an attempt counts as failed, which URL the next one takes, and when it is sent: on a manual clock over scripted transfers.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadAttemptRulesTests : IDisposable
{
    private const string Main = "http://main.test/f";
    private const string Back = "http://back.test/f";

    /// <summary>
    /// xUnit builds a new instance of the class for a test case and disposes it afterwards, so a
    /// case has its own script and list of transfers.
    /// </summary>
    private readonly ScriptedDownloads _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The URL of a retry follows from the counter's value when the retry is made, so the rows are
    /// one sequence entered at different points: 0 main, 1 fallback, 2 and 3 main, 4 fallback, 5
    /// and 6 main, then fallback for 7 to 16 and 30 to 39. The row for 1 is thus the row for 0
    /// without its first letter and with one more B.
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
        // Must be set before the retries begin: a count left by another test would shift the whole
        // sequence.
        DownLoadManager.FallBackTime = counter;
        var download = _net.Start(Main, setUp: d => d.FallBackUrl = Back);

        for (var i = 0; i < retries.Length; i++)
        {
            // The 500 fails the attempt in hand. The plain step makes the next transfer, and the
            // step by RetryWait sends it, so that it is the one to answer in the next round.
            _net.Last.Answer(500);
            _net.Step();
            Assert.True(download.IsWaitingToRetry);
            _net.Step(download.RetryWait);
        }

        // A URL that is neither of the two becomes a question mark, which shows in the compared
        // string at which attempt it was used.
        var urls = string.Concat(_net.Made.Select(t => t.Url == Main ? "M" : t.Url == Back ? "B" : "?"));
        Assert.Equal("M" + retries, urls);
        // Retries move the counter by one and the first attempt does not: from 0, ten retries
        // leave 10 although eleven transfers were made.
        Assert.Equal(counter + retries.Length, DownLoadManager.FallBackTime);
        Assert.All(_net.Made, t => Assert.True(t.IsSent));
    }

    [Fact]
    public void Without_a_fallback_URL_retries_stay_on_the_main_URL_and_leave_the_counter_alone()
    {
        // With a fallback URL, a counter of 1 sends the first retry there, as FallbackSequences
        // shows. Staying on the main URL is therefore due to the missing fallback and not to the
        // counter.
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
    /// The limit is strict: a quiet time equal to the time-out is allowed and 1/64 s more is not.
    /// 1/64 is a power of two, so sums such as 0.5 + 1 + 1/64 are exact in a double and rounding
    /// cannot blur the boundary. In the rows with data the quiet time counts from 0.5 s, so an
    /// attempt 1.5 s old still lives.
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
        // At most ten of the 1000 announced bytes arrive, so the attempt cannot end by completing.
        _net.Last.Answer(200, ("Content-Length", "1000"));
        if (dataAt >= 0)
        {
            _net.Step(dataAt);
            _net.Last.Receive(new byte[10]);
            // This frame books the ten bytes as progress at the present time. Without it they
            // would first be seen after the quiet step and pass for fresh progress.
            _net.Step();
        }

        _net.Step(quiet);

        Assert.Equal(restarted ? 2 : 1, _net.Made.Count);
        Assert.Equal(restarted, _net.Made[0].IsDisposed);
        Assert.Equal(restarted ? DownloadFailureKind.Stalled : null, download.LastFailure?.Kind);
        if (restarted)
        {
            // Entry 0 is the line of the first attempt; entry 1 belongs to the restart and carries
            // the reason for it.
            Assert.Contains($"(no data for more than {timeout} s)", _net.Infos("CreateDownloader :")[1]);
        }
    }

    /// <summary>
    /// Eight deliveries of pace / 2 bytes fill a 4 s window, and only an average below the floor
    /// ends the attempt. Integer division makes 1023 deliver 511 bytes a time, 4088 in all or 1022
    /// B/s, which is restarted; 1024 delivers 4096, exactly the floor, and lives on. Without a
    /// validator the limit is 102.4 B/s: 104 gives 416 bytes and stays, 100 gives 400 and is
    /// restarted. A floor of 0 switches the rule off.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Paces => new()
    {
        // bytes per second delivered, floor in bytes per second, the answer has a validator, restarted after one window
        { 100, 1024, true, true },
        { 1023, 1024, true, true },
        { 1024, 1024, true, false },
        { 5000, 1024, true, false },
        { 100, 0, true, false },
        // A restart could not resume: only a tenth of the floor ends the attempt.
        { 800, 1024, false, false },
        { 104, 1024, false, false },
        { 100, 1024, false, true },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void An_attempt_slower_than_the_floor_over_the_window_is_restarted_like_a_stall(int pace, int floor, bool validator, bool restarted)
    {
        _net.Config.DownloadMinRate = floor;
        _net.Config.DownloadRateWindow = 4;
        var download = _net.Start(setUp: d => d.Timeout = 2);
        // Even the fastest row delivers just 20,000 of the 1,000,000 bytes, so no row ends by
        // completing.
        _net.Last.Answer(200, validator ? [("Content-Length", "1000000"), ("ETag", "\"v1\"")] : [("Content-Length", "1000000")]);

        // Bytes every half second keep the no-progress time-out away.
        for (var i = 0; i < 8; i++)
        {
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
        // Four deliveries of 100 bytes in the 2 s window make 200 B/s, under the floor the config
        // starts with, so the last step of this loop ends the attempt with 400 bytes kept.
        for (var i = 0; i < 4; i++)
        {
            _net.Last.Receive(new byte[100]);
            _net.Step(0.5);
        }
        _net.Step(_net.Config.RetryFirstDelay);

        Assert.Equal(2, _net.Made.Count);
        // Offsets count from 0, so 400 is the first byte still missing. If-Range makes a server
        // whose file no longer matches the tag send the whole body, which keeps old and new bytes
        // from being joined.
        Assert.Equal("bytes=400-", _net.Last.GetRequestHeader("Range"));
        Assert.Equal("\"v1\"", _net.Last.GetRequestHeader("If-Range"));
    }

    [Fact]
    public void Retries_wait_a_doubling_time_up_to_the_cap_and_count_as_not_done_meanwhile()
    {
        _net.Config.RetryFirstDelay = 0.25;
        _net.Config.RetryMaxDelay = 2;
        var download = _net.Start(Main, setUp: d => d.FallBackUrl = Back);
        // The wait doubles from the first delay and stops at the cap, so the fifth is 2 again and
        // not 4. No attempt here receives a byte, so nothing resets the doubling.
        double[] expected = [0.25, 0.5, 1, 2, 2];

        foreach (var wait in expected)
        {
            _net.Last.Fail(new HttpRequestException("refused", new SocketException((int)SocketError.ConnectionRefused)));
            _net.Step();
            // The next transfer is already made at this point, with its URL chosen and the counter
            // moved on, but not sent. Reading the counter now lets the check below show that
            // waiting does not move it.
            var next = _net.Last;
            var counter = DownLoadManager.FallBackTime;

            // Stops 1/64 s short of the wait; the later step lands exactly on it, which pins the
            // send to the end of the wait and not to some frame after it.
            _net.Step(wait - 1.0 / 64);
            Assert.False(next.IsSent);
            Assert.True(download.IsWaitingToRetry);
            Assert.False(download.IsDone);
            // A coroutine that yields on the download goes on waiting while MoveNext returns true,
            // so the pause between attempts must not look like the end.
            Assert.True(((System.Collections.IEnumerator)download).MoveNext());
            Assert.Equal(0f, download.Process);
            Assert.Equal(counter, DownLoadManager.FallBackTime);

            _net.Step(1.0 / 64);
            Assert.True(next.IsSent);
            Assert.False(download.IsWaitingToRetry);
        }
        Assert.Equal(DownloadFailureKind.ConnectionRefused, download.LastFailure?.Kind);
    }

    /// <summary>
    /// Growth of the kept bytes resets the back-off. In the second row a 503 waits 2 s, the attempt
    /// with data is followed by no wait, and the next two failures start again at 2 and 4. In file
    /// mode bytes count as kept even without a validator; in memory mode they need one, so the last
    /// row doubles from 2 to 4 despite its data. An attempt with progress that lasted only 0.05 s
    /// is followed by a wait of 0.05 s, not by the first delay of 2.
    /// </summary>
    public static TheoryData<bool, bool, double, int[], double[]> ProgressAttempts => new()
    {
        // file mode, the answers carry a validator, seconds from a send to its failure,
        // bytes each attempt receives before it fails (0: it fails with 503), the wait before each retry
        { true, false, 3, [200_000], [0] },
        { true, false, 3, [0, 200_000, 0, 0], [2, 0, 2, 4] },
        { true, false, 0.05, [200_000], [0.05] },
        { false, true, 3, [0, 200_000, 0], [2, 0, 2] },
        // Bytes that cannot be resumed are not kept: no progress.
        { false, false, 3, [200_000, 200_000], [2, 4] },
    };

    [Theory]
    [MemberData(nameof(ProgressAttempts))]
    public void Only_attempts_after_which_the_kept_bytes_did_not_grow_count_towards_the_back_off(
        bool fileMode, bool validator, double failAfter, int[] received, double[] waits)
    {
        _net.Config.RetryFirstDelay = 2;
        var path = fileMode ? Path.Combine(_net.Directory, "pack") : null;
        var download = _net.Start(path: path, setUp: d => d.Timeout = 10);
        // Bytes the client should hold from earlier attempts, used to build the answer to a
        // request for the rest.
        long held = 0;

        for (var i = 0; i < received.Length; i++)
        {
            var attempt = _net.Last;
            if (received[i] == 0)
            {
                _net.Step(failAfter);
                attempt.Answer(503);
            }
            else
            {
                var total = 1_000_000;
                // The answer follows the request: with 200,000 bytes held and a Range header it
                // would be 206 with bytes 200000-999999/1000000 and a length of 800,000; without
                // the header it is the whole body again.
                var headers = held > 0 && attempt.GetRequestHeader("Range") != null
                    ? new List<(string, string)> { ("Content-Range", $"bytes {held}-{total - 1}/{total}"), ("Content-Length", (total - held).ToString(System.Globalization.CultureInfo.InvariantCulture)) }
                    : [("Content-Length", total.ToString(System.Globalization.CultureInfo.InvariantCulture))];
                if (validator)
                {
                    headers.Add(("ETag", "\"v1\""));
                }
                attempt.Answer(headers.Count > 0 && headers[0].Item1 == "Content-Range" ? 206 : 200, headers.ToArray()).Receive(new byte[received[i]]);
                // A 206 adds to what is held, while a 200 starts the body over and so replaces the
                // count.
                held = headers[0].Item1 == "Content-Range" ? held + received[i] : received[i];
                _net.Step(failAfter);
                attempt.Fail(new IOException("connection reset"));
            }
            _net.Step();

            Assert.True(attempt.IsDisposed);
            Assert.Equal(waits[i], download.RetryWait, 6);
            // With no wait the retry goes out on the very frame that noticed the failure;
            // otherwise it is made but still unsent.
            Assert.Equal(waits[i] == 0, _net.Last.IsSent);
            _net.Step(download.RetryWait);
            Assert.True(_net.Last.IsSent);
        }
    }

    /// <summary>
    /// The cap is inclusive and applies to the whole body, not to one attempt: after 600 bytes a
    /// resumed transfer may bring 400 more, and one more than that is refused.
    /// </summary>
    public static TheoryData<string, int, bool> Caps => new()
    {
        // how the body comes, its whole length, refused (the cap is 1000 bytes)
        { "with its length", 1000, false },
        { "with its length", 1001, true },
        { "chunked", 1000, false },
        { "chunked", 1001, true },
        { "resumed", 1000, false },
        { "resumed", 1001, true },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void A_body_over_its_cap_is_refused_without_reading_further_and_not_tried_again(string how, int length, bool refused)
    {
        var download = _net.Start(Main, setUp: d =>
        {
            d.MaxBytes = 1000;
            d.FallBackUrl = Back;
        });
        var body = new byte[length];
        var from = 0;
        if (how == "resumed")
        {
            _net.Last.Answer(200, ("ETag", "\"v1\"")).Receive(body[..600]).Fail(new IOException("cut"));
            _net.Step();
            _net.Step(download.RetryWait);
            from = 600;
            // Content-Range names the whole length and Content-Length only the rest: for 1001
            // bytes they are 600-1000/1001 and 401.
            _net.Last.Answer(206, ("Content-Range", $"bytes 600-{length - 1}/{length}"), ("Content-Length", (length - 600).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        else
        {
            _net.Last.Answer(200, how == "chunked" ? [] : [("Content-Length", length.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        }
        var attempt = _net.Last;
        // Taken after the resumed case has had its retry, so it is 2 there and 1 otherwise; an
        // equal count at the end means the verdict led to no further transfer.
        var attempts = _net.Made.Count;
        // The server goes on sending in chunks of 100 bytes; what comes after a refusal is not taken.
        for (var at = from; at < length && !attempt.IsDone; at += 100)
        {
            attempt.Receive(body[at..Math.Min(length, at + 100)]);
        }
        // A refused transfer is already done. An accepted one has to be completed by hand, since a
        // chunked body has announced no length.
        if (!attempt.IsDone)
        {
            attempt.Complete();
        }
        _net.Step();
        // Leaves time for a retry to show up, had one been planned.
        _net.Step(10);

        Assert.True(download.IsDone);
        Assert.Equal(refused, download.IsRefused);
        Assert.Equal(attempts, _net.Made.Count);
        if (!refused)
        {
            Assert.Equal(body, download.Data);
            return;
        }
        Assert.Null(download.Data);
        Assert.Equal(DownloadFailureKind.TooLarge, download.LastFailure?.Kind);
        Assert.Contains("larger than the 1000 bytes allowed", download.Error);
        // The count covers this attempt alone, so the resumed case may take 400 bytes and the
        // others 1000.
        Assert.InRange((long)attempt.DownloadedBytes, 0, 1000 - from);
        Assert.Single(_net.Warnings, w => w.StartsWith("DownLoadFile gave up: " + Main, StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_first_wait_a_retry_is_sent_on_the_frame_of_the_failure()
    {
        // A wait of 0 is over on the frame that notices the failure, so a single step both makes
        // and sends the retry.
        _net.Config.RetryFirstDelay = 0;
        var download = _net.Start();
        _net.Last.Answer(404);
        _net.Step();

        Assert.Equal(2, _net.Made.Count);
        Assert.True(_net.Last.IsSent);
        Assert.False(download.IsWaitingToRetry);
    }

    [Fact]
    public void Giving_up_logs_the_last_reason_and_keeps_the_time_out_text()
    {
        // TryTime counts retries and not attempts, so 1 allows two transfers: the 503 leads to a
        // retry and the 404 ends the download.
        var download = _net.Start(Main, setUp: d => d.TryTime = 1);
        _net.Last.Answer(503);
        _net.Step();
        Assert.EndsWith("(HTTP 503 Service Unavailable)", _net.Infos("CreateDownloader :")[1]);
        _net.Step(download.RetryWait);
        _net.Last.Answer(404);
        _net.Step();

        Assert.True(download.IsDone);
        // Error keeps the time-out wording whatever went wrong; the real reason is found in
        // LastFailure and in the warning.
        Assert.Equal(Main + " download time out,tryTime:1", download.Error);
        Assert.Equal(new DownloadFailure(DownloadFailureKind.HttpStatus, 404, "HTTP 404 Not Found"), download.LastFailure);
        Assert.Equal(["DownLoadFile gave up: " + Main + " (HTTP 404 Not Found)"], _net.Warnings);
    }

    /// <summary>
    /// Once a shape is set the body alone decides: JSON served as text/html is taken, and a page
    /// served as application/json is refused, even behind a leading space. Text that is neither
    /// gets the other wording. With no shape set, even a page is taken.
    /// </summary>
    public static TheoryData<bool, string, string, string?> SniffedAnswers => new()
    {
        // an expected shape set, the content type, the body, what the reason says (none: taken)
        { true, "text/html; charset=utf-8", "{\"a\":1}", null },
        { true, "application/json", "{\"a\":1}", null },
        { true, "text/html; charset=utf-8", "<html>sign in</html>", "a web page in place of the file, served as text/html; charset=utf-8" },
        { true, "application/json", " <!DOCTYPE html><p>sign in", "a web page in place of the file, served as application/json" },
        { true, "text/plain", "Please log in", "not the file asked for, served as text/plain" },
        { false, "text/html", "<html>sign in</html>", null },
    };

    [Theory]
    [MemberData(nameof(SniffedAnswers))]
    public void A_body_that_is_not_what_was_asked_for_is_a_sign_in_page_whatever_its_content_type(bool expect, string contentType, string body, string? reason)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(body);
        var download = _net.Start(setUp: d => d.ExpectedBody = expect ? b => b.AsSpan().StartsWith("{"u8) : null);
        _net.Last.Answer(200, ("Content-Type", contentType), ("Content-Length", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _net.Last.Receive(bytes).Complete();
        _net.Step();

        // A refused body is a failed attempt and not the end, so the download is not done and goes
        // on to a retry.
        Assert.Equal(reason == null, download.IsDone);
        if (reason == null)
        {
            Assert.Equal(bytes, download.Data);
            return;
        }
        Assert.Equal(DownloadFailureKind.SignInRequired, download.LastFailure?.Kind);
        Assert.Equal(DownloadFailure.SignInText + " (" + reason + ")", download.LastFailure!.Text);
        Assert.True(_net.Made[0].IsDisposed);
    }
}
