using System.Globalization;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>How a download continues its ".temp" part, or the bytes it holds in memory, after a broken attempt: on a manual clock over scripted transfers.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadResumeRulesTests : IDisposable
{
    /// <summary>
    /// In the form that HTTP date headers use, so the same text can be expected back in If-Range.
    /// </summary>
    private const string LastModified = "Mon, 01 Jan 2024 00:00:00 GMT";

    private readonly ScriptedDownloads _net = new();
    private readonly byte[] _body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private readonly byte[] _changed = Enumerable.Range(0, 800).Select(i => (byte)(i * 13 + 1)).ToArray();
    private DownLoadFile? _started;

    public void Dispose() => _net.Dispose();

    public static TheoryData<string?, string?, string?, bool> Validators => new()
    {
        // ETag and Last-Modified of the first answer, the If-Range the resume carries, file mode
        { "\"abc\"", LastModified, "\"abc\"", true },
        { "W/\"abc\"", LastModified, LastModified, true },
        { null, LastModified, LastModified, true },
        { "W/\"abc\"", null, null, true },
        { null, null, null, true },
        // In memory without a validator nothing guards a resume: the body starts over.
        { "\"abc\"", LastModified, "\"abc\"", false },
        { null, LastModified, LastModified, false },
        { "W/\"abc\"", null, null, false },
        { null, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Validators))]
    public void A_resume_asks_for_the_rest_with_the_strong_validator_of_the_answer_that_began_the_body(string? etag, string? lastModified, string? ifRange, bool fileMode)
    {
        var target = Start(fileMode);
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

        Assert.Equal(fileMode || ifRange != null ? "bytes=300-" : null, _net.Last.GetRequestHeader("Range"));
        Assert.Equal(ifRange, _net.Last.GetRequestHeader("If-Range"));
        if (fileMode)
        {
            Assert.Equal(_body[..300], File.ReadAllBytes(target + DownLoadFile.TempSuffix));
        }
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

    public static TheoryData<Second, bool, int, bool> SecondAnswers => new()
    {
        // the second answer, file mode, attempts until done, whether the result is the changed body
        { Second.Continues, true, 2, false },
        { Second.IgnoresRange, true, 2, false },
        { Second.Changed, true, 2, true },
        { Second.NotSatisfiable, true, 3, false },
        { Second.WrongOffset, true, 3, false },
        { Second.Continues, false, 2, false },
        { Second.IgnoresRange, false, 2, false },
        { Second.Changed, false, 2, true },
        { Second.NotSatisfiable, false, 3, false },
        { Second.WrongOffset, false, 3, false },
    };

    [Theory]
    [MemberData(nameof(SecondAnswers))]
    public void Whatever_the_answer_to_a_resume_the_body_ends_up_as_one_whole_body(Second second, bool fileMode, int attempts, bool changed)
    {
        var target = Start(fileMode);
        _net.Last.Answer(200, ("Content-Length", "1000"), ("ETag", "\"v1\"")).Receive(_body[..300]).Fail(new IOException("cut"));
        NextAttempt();

        switch (second)
        {
            case Second.Continues:
                _net.Last.Answer(206, ("Content-Range", "bytes 300-999/1000"), ("Content-Length", "700")).Receive(_body[300..]).Complete();
                break;
            case Second.IgnoresRange:
                _net.Last.Answer(200, ("Content-Length", "1000"), ("ETag", "\"v1\"")).Receive(_body).Complete();
                break;
            case Second.Changed:
                _net.Last.Answer(200, ("Content-Length", "800"), ("ETag", "\"v2\"")).Receive(_changed).Complete();
                break;
            case Second.NotSatisfiable:
                _net.Last.Answer(416, ("Content-Range", "bytes */1000"));
                break;
            case Second.WrongOffset:
                _net.Last.Answer(206, ("Content-Range", "bytes 200-999/1000"), ("Content-Length", "800"));
                break;
        }
        if (attempts == 3)
        {
            NextAttempt();
            var third = _net.Last;
            // A body in memory starts over on an answer that does not continue it; a file keeps its bytes.
            var expectedRange = second == Second.NotSatisfiable || (!fileMode && second == Second.WrongOffset) ? null : "bytes=300-";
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
        _net.Step();

        Assert.Equal(attempts, _net.Made.Count);
        Assert.Equal(changed ? _changed : _body, fileMode ? File.ReadAllBytes(target!) : _started!.Data);
        Assert.False(File.Exists(target + DownLoadFile.TempSuffix));
    }

    public static TheoryData<bool, bool> SlowLinks => new()
    {
        // the answers carry a validator, the floor is ten times the link's pace
        { true, false },
        { false, false },
        { true, true },
    };

    /// <summary>
    /// 30 kB in memory over a link of 800 B/s, under the 1024 B/s floor: a restart goes on from the
    /// bytes held, so the body arrives in about the time the link needs; without a validator only a
    /// tenth of the floor applies and the one attempt finishes. A link ten times slower than the floor
    /// is still restarted, each time from where it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlowLinks))]
    public void A_slow_body_in_memory_is_restarted_from_what_it_holds_and_finishes(bool validator, bool trickle)
    {
        var body = Enumerable.Range(0, 30_000).Select(i => (byte)(i * 31)).ToArray();
        var pace = trickle ? 100 : 800;
        _net.Config.DownloadMinRate = trickle ? 1024 * 10 : 1024;
        _net.Config.DownloadRateWindow = 10;
        var download = _net.Start(setUp: d => d.Timeout = 2);
        var sent = new Dictionary<ScriptedTransfer, int>();

        while (!download.IsDone && _net.Clock.Now < 1000)
        {
            var transfer = _net.Last;
            if (transfer.IsSent && !transfer.IsDone)
            {
                if (!sent.TryGetValue(transfer, out var at))
                {
                    at = transfer.GetRequestHeader("Range") is { } range ? int.Parse(range[6..^1], CultureInfo.InvariantCulture) : 0;
                    var rest = (body.Length - at).ToString(CultureInfo.InvariantCulture);
                    var tag = validator ? [("ETag", "\"v1\"")] : Array.Empty<(string, string)>();
                    transfer.Answer(at > 0 ? 206 : 200, [("Content-Length", rest), .. tag, .. at > 0 ? [("Content-Range", $"bytes {at}-{body.Length - 1}/{body.Length}")] : Array.Empty<(string, string)>()]);
                }
                var chunk = Math.Min(pace / 4, body.Length - at);
                transfer.Receive(body[at..(at + chunk)]);
                sent[transfer] = at + chunk;
                if (at + chunk == body.Length)
                {
                    transfer.Complete();
                }
            }
            _net.Step(0.25);
        }

        Assert.True(download.IsDone, $"done after {_net.Clock.Now} s and {_net.Made.Count} attempts");
        Assert.Equal(body, download.Data);
        var ranges = _net.Made.Skip(1).Select(t => t.GetRequestHeader("Range")).ToArray();
        Assert.All(ranges, range => Assert.NotNull(range));
        Assert.DoesNotContain("bytes=0-", ranges);
        Assert.Equal(validator ? (body.Length - 1) / (pace * 10) : 0, ranges.Length);
        Assert.InRange(_net.Clock.Now, body.Length / pace, body.Length / pace + 2);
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

    private string? Start(bool fileMode = true)
    {
        var target = fileMode ? Path.Combine(_net.Directory, "vfs", "Dll") : null;
        _started = _net.Start(path: target, setUp: d => d.Timeout = 2);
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
