/*
 * Feeds DownLoadFile hand-written answers through ScriptedDownloads, with no server, to pin down
 * how a broken file download is resumed. _net.Last is the newest transfer: a test answers it,
 * gives it bytes, and completes or fails it. Nothing is noticed until _net.Step runs a tick, so
 * each scripted outcome needs a step after it. Start opens a file download and NextAttempt carries
 * it over the failure and the retry wait to the next sent request, whose headers are then checked.
 */
using System.Globalization;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>How a file download continues its ".temp" part after a broken attempt: on a manual clock over scripted transfers.</summary>
public sealed class DownLoadResumeRulesTests : IDisposable
{
    /// <summary>
    /// In the form that HTTP date headers use, so the same text can be expected back in If-Range.
    /// </summary>
    private const string LastModified = "Mon, 01 Jan 2024 00:00:00 GMT";

    private readonly ScriptedDownloads _net = new();
    /// <summary>
    /// The cast wraps at 256, so index 37 gives 259 and is stored as 3. The pattern repeats every
    /// 256 bytes, and a piece written 100 bytes out of place would not match.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Differs from _body in length and from the first byte on (1 against 0), so a mix of the two
    /// cannot pass for either.
    /// </summary>
    private readonly byte[] _changed = Enumerable.Range(0, 800).Select(i => (byte)(i * 13 + 1)).ToArray();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// If-Range needs a strong validator. An ETag marked W/ is weak, so Last-Modified takes its
    /// place, and with neither the header is left out.
    /// </summary>
    public static TheoryData<string?, string?, string?> Validators => new()
    {
        // ETag and Last-Modified of the first answer, the If-Range the resume carries
        { "\"abc\"", LastModified, "\"abc\"" },
        { "W/\"abc\"", LastModified, LastModified },
        { null, LastModified, LastModified },
        { "W/\"abc\"", null, null },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Validators))]
    public void A_resume_asks_for_the_rest_with_the_strong_validator_of_the_answer_that_began_the_file(string? etag, string? lastModified, string? ifRange)
    {
        var target = Start();
        var headers = new List<(string, string)> { ("Content-Length", "1000") };
        if (etag != null)
        {
            headers.Add(("ETag", etag));
        }
        if (lastModified != null)
        {
            headers.Add(("Last-Modified", lastModified));
        }
        _net.Last.Answer(200, headers.ToArray()).Receive(_body[..300]).Fail(new IOException("connection reset"));
        NextAttempt();

        // The Range is sent even without a validator, because the same object received the first
        // 300 bytes. A new object would delete such a part.
        Assert.Equal("bytes=300-", _net.Last.GetRequestHeader("Range"));
        Assert.Equal(ifRange, _net.Last.GetRequestHeader("If-Range"));
        Assert.Equal(_body[..300], File.ReadAllBytes(target + DownLoadFile.TempSuffix));
    }

    public enum Second
    {
        /// <summary>206 from where the file ends.</summary>
        Continues,

        /// <summary>200 with the whole (unchanged) body: the server ignored Range.</summary>
        IgnoresRange,

        /// <summary>200 with a changed body: If-Range did not match.</summary>
        Changed,

        /// <summary>416: the partial file is not shorter than the server's.</summary>
        NotSatisfiable,

        /// <summary>206 from another offset than where the file ends.</summary>
        WrongOffset,
    }

    /// <summary>
    /// Two attempts suffice when the second answer is usable. The last two rows need a third,
    /// because their answers cannot be written to the file.
    /// </summary>
    public static TheoryData<Second, int, bool> SecondAnswers => new()
    {
        // the second answer, attempts until done, whether the result is the changed body
        { Second.Continues, 2, false },
        { Second.IgnoresRange, 2, false },
        { Second.Changed, 2, true },
        { Second.NotSatisfiable, 3, false },
        { Second.WrongOffset, 3, false },
    };

    [Theory]
    [MemberData(nameof(SecondAnswers))]
    public void Whatever_the_answer_to_a_resume_the_file_ends_up_as_one_whole_body(Second second, int attempts, bool changed)
    {
        var target = Start();
        _net.Last.Answer(200, ("Content-Length", "1000"), ("ETag", "\"v1\"")).Receive(_body[..300]).Fail(new IOException("cut"));
        NextAttempt();

        switch (second)
        {
            case Second.Continues:
                // Offsets 300 to 999 are 700 bytes, exactly what the 300 held are lacking.
                _net.Last.Answer(206, ("Content-Range", "bytes 300-999/1000"), ("Content-Length", "700")).Receive(_body[300..]).Complete();
                break;
            case Second.IgnoresRange:
                _net.Last.Answer(200, ("Content-Length", "1000"), ("ETag", "\"v1\"")).Receive(_body).Complete();
                break;
            case Second.Changed:
                // The 800 bytes must replace the 300 held, not follow them.
                _net.Last.Answer(200, ("Content-Length", "800"), ("ETag", "\"v2\"")).Receive(_changed).Complete();
                break;
            case Second.NotSatisfiable:
                // Neither body nor Complete is scripted here or in the next case: the status and
                // headers are enough to fail the attempt.
                _net.Last.Answer(416, ("Content-Range", "bytes */1000"));
                break;
            case Second.WrongOffset:
                // This range starts 100 bytes too early. Appending its 800 bytes to the 300 held
                // would repeat offsets 200 to 299 and give 1,100 bytes.
                _net.Last.Answer(206, ("Content-Range", "bytes 200-999/1000"), ("Content-Length", "800"));
                break;
        }
        if (attempts == 3)
        {
            NextAttempt();
            var third = _net.Last;
            // After a 416 the part is given up and the request starts from zero. After a wrong
            // offset the 300 bytes are still good, so the same Range is asked for again.
            var expectedRange = second == Second.NotSatisfiable ? null : "bytes=300-";
            Assert.Equal(expectedRange, third.GetRequestHeader("Range"));
            if (expectedRange == null)
            {
                Assert.Null(third.GetRequestHeader("If-Range"));
                third.Answer(200, ("Content-Length", "1000")).Receive(_body).Complete();
            }
            else
            {
                third.Answer(206, ("Content-Range", "bytes 300-999/1000"), ("Content-Length", "700")).Receive(_body[300..]).Complete();
            }
        }
        // The completed transfer is only taken up on a tick; before it the target is not yet in
        // place.
        _net.Step();

        Assert.Equal(attempts, _net.Made.Count);
        Assert.Equal(changed ? _changed : _body, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + DownLoadFile.TempSuffix));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_partial_answer_to_a_request_without_Range_is_a_failed_attempt(bool fileMode)
    {
        var target = Path.Combine(_net.Directory, "pack");
        var download = _net.Start(path: fileMode ? target : null);
        // Even a 206 that starts at byte 0 is refused, since no Range was asked for and it holds
        // only half of the 1,000 bytes.
        _net.Last.Answer(206, ("Content-Range", "bytes 0-499/1000"), ("Content-Length", "500"));
        _net.Step();

        Assert.Equal(DownloadFailureKind.BadAnswer, download.LastFailure?.Kind);
        Assert.Equal(206, download.LastFailure?.StatusCode);
        // Passes the retry wait in one step, so the next transfer is sent and can be answered.
        _net.Step(download.RetryWait);
        Assert.Null(_net.Last.GetRequestHeader("If-Range"));
        _net.Last.Answer(200, ("Content-Length", "1000")).Receive(_body).Complete();
        _net.Step();

        Assert.True(download.IsDone);
        Assert.Equal(_body, fileMode ? File.ReadAllBytes(target) : download.Data);
    }

    private string Start()
    {
        var target = Path.Combine(_net.Directory, "vfs", "Dll");
        _net.Start(path: target, setUp: d => d.Timeout = 2);
        return target;
    }

    // The failed attempt is seen on this tick; the next one is sent once its wait has passed.
    private void NextAttempt()
    {
        // Counted before the tick, so the check proves that the failure created exactly one new
        // transfer.
        var made = _net.Made.Count;
        _net.Step();
        Assert.Equal(made + 1, _net.Made.Count);
        // Single also requires that no other download is registered, so the wait read here belongs
        // to the one under test.
        _net.Step(DownLoadManager.Instance.downLoads.Single().RetryWait);
        // A transfer is made on the tick that sees the failure but sent only after the wait, so
        // existing is not enough.
        Assert.True(_net.Last.IsSent, string.Format(CultureInfo.InvariantCulture, "attempt {0} sent", _net.Made.Count));
    }
}
