using GameShell.Platform.Net;
using GameShell.TestSupport;
using WebRequest = GameShell.Platform.Net.WebRequest;

namespace GameShell.Platform.Tests.Net;

[Collection(EngineProcessCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly string _directory = TestTemp.NewFolder("web");

    public void Dispose()
    {
        _server.Dispose();
        TestTemp.Delete(_directory);
    }

    /// <summary>
    /// A server that answers with an error status gives an error text but no exception. A transport
    /// failure gives both, and the error is then the exception's message.
    /// </summary>
    [Theory]
    [InlineData("404", "HTTP/1.1 404 Not Found", null)]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error", null)]
    [InlineData("refused", "Connection refused", typeof(HttpRequestException))]
    [InlineData("cut", "Unable to read data from the transport connection", typeof(IOException))]
    public void A_failed_request_ends_with_its_error_text_and_the_exception_and_writes_no_error_page(string failure, string expected, Type? exception)
    {
        var served = _server.Serve("/f", new byte[5000]);
        // "refused" also lands in the last arm, without effect: that request goes to an address
        // that refuses connections and never reaches this server.
        served.Always = failure switch
        {
            "404" => ServeFault.Status(404),
            "500" => ServeFault.Status(500),
            _ => ServeFault.CutAfter(100),
        };
        var target = Path.Combine(_directory, "f");
        using var request = new WebRequest(failure == "refused" ? LoopbackHttpServer.RefusedUrl("/f") : _server.UrlFor("/f"));
        request.ResponseBody = new FileResponseBody(target);

        Assert.Equal("", request.Error);
        request.Send();
        WaitUntil(() => request.IsDone);

        Assert.StartsWith(expected, request.Error);
        // Only the cut transfer had a good status and began its body, so only it leaves a file.
        // The 404 and 500 answers must not put their page at the target.
        Assert.Equal(failure == "cut", File.Exists(target));
        if (exception == null)
        {
            Assert.Null(request.Exception);
        }
        else
        {
            Assert.IsAssignableFrom(exception, request.Exception);
            Assert.Equal(request.Error, request.Exception!.Message);
        }
    }

    // Around the sizes where a body in memory fills its first buffer and where a file's body fills
    // its read buffers, with the length told and not (then the body in memory grows as it comes).
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(65_536, false, false)]
    [InlineData(65_537, false, false)]
    [InlineData(3_000_001, true, false)]
    [InlineData(3_000_001, false, false)]
    [InlineData(0, true, true)]
    [InlineData(1_048_576, true, true)]
    [InlineData(3_000_001, false, true)]
    public void A_body_arrives_whole_and_in_order_in_memory_and_in_a_file(int size, bool sendLength, bool toFile)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        _server.Serve("/f", body).SendContentLength = sendLength;
        var target = Path.Combine(_directory, "f");
        using var request = new WebRequest(_server.UrlFor("/f")) { ResponseBody = toFile ? new FileResponseBody(target) : new MemoryResponseBody() };
        request.Send();
        WaitUntil(() => request.IsDone);

        Assert.Equal("", request.Error);
        Assert.Equal((ulong)size, request.DownloadedBytes);
        Assert.Equal(body, toFile ? File.ReadAllBytes(target) : request.Data);
    }

    [Fact]
    public void A_running_transfer_reports_bytes_progress_status_and_validators()
    {
        var body = new byte[400_000];
        // The stall of 30 seconds outlasts WaitUntil's 20, so the transfer stands still at 100,000
        // of 400,000 bytes and the progress is 0.25.
        var served = _server.Serve("/half", body).Then(ServeFault.StallAfter(100_000, TimeSpan.FromSeconds(30)));
        using var request = new WebRequest(_server.UrlFor("/half")) { ResponseBody = new MemoryResponseBody() };
        request.Send();
        WaitUntil(() => request.DownloadedBytes == 100_000);

        Assert.False(request.IsDone);
        Assert.Equal(0.25f, request.Progress, 3);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(served.ETag, request.GetResponseHeader("ETag"));
        Assert.Equal("400000", request.GetResponseHeader("Content-Length"));
        Assert.Equal("", request.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Abort_ends_the_transfer_at_once_and_keeps_the_partial_file_unless_told_otherwise(bool removeFileOnAbort)
    {
        _server.Serve("/stall", new byte[300_000]).Always = ServeFault.StallAfter(1234, TimeSpan.FromSeconds(30));
        var target = Path.Combine(_directory, "stall.temp");
        // There is no using here because Dispose on a running request is the step under test.
        var request = new WebRequest(_server.UrlFor("/stall"))
        {
            ResponseBody = new FileResponseBody(target) { RemoveFileOnAbort = removeFileOnAbort },
        };
        request.Send();
        WaitUntil(() => request.DownloadedBytes == 1234);

        request.Dispose();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        // The flag alone decides whether the file goes; without it, exactly the 1234 bytes
        // received stay on disk.
        Assert.Equal(removeFileOnAbort, !File.Exists(target));
        if (!removeFileOnAbort)
        {
            Assert.Equal(1234, new FileInfo(target).Length);
        }
    }

    /// <summary>
    /// The answer starts at byte 1000. A file of 1000 bytes ends just there, while one of 999 would
    /// be left with byte 999 missing.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void A_partial_answer_is_appended_only_where_the_file_ends(int held, bool appended)
    {
        var body = new byte[3000];
        // Random content makes misplaced bytes visible, which zeros would not; the fixed seed
        // repeats the same bytes each run.
        new Random(1).NextBytes(body);
        _server.Serve("/part", body);
        var target = Path.Combine(_directory, "part");
        File.WriteAllBytes(target, body[..held]);
        using var request = new WebRequest(_server.UrlFor("/part")) { ResponseBody = new FileResponseBody(target) };
        request.SetRequestHeader("Range", "bytes=1000-");
        request.Send();
        WaitUntil(() => request.IsDone);

        // Both cases get 206, so the status alone does not tell that the body was stored.
        Assert.Equal(206, request.StatusCode);
        if (appended)
        {
            Assert.Equal("", request.Error);
            Assert.Equal(body, File.ReadAllBytes(target));
        }
        else
        {
            Assert.Contains("resumed at byte 1000", request.Error);
            // The held bytes must survive the mismatch untouched.
            Assert.Equal(body[..held], File.ReadAllBytes(target));
        }
    }

    [Fact]
    public void A_refused_certificate_fails_the_request_with_what_was_wrong_and_the_certificates_dates()
    {
        // A certificate that becomes valid in 30 days is outside its dates whenever the test runs.
        var notBefore = DateTimeOffset.UtcNow.AddDays(30);
        using var certificate = TestCertificates.SelfSigned(notBefore, notBefore.AddDays(90));
        using var tls = LoopbackHttpServer.StartTls(certificate);
        tls.Serve("/f", [1]);
        using var request = new WebRequest(tls.UrlFor("/f"));
        request.Send();
        WaitUntil(() => request.IsDone);

        var refused = Assert.IsType<CertificateRejectedException>(request.Exception);
        Assert.Equal("CN=127.0.0.1", refused.Subject);
        // Contains, because a self-signed certificate can have further problems besides its dates.
        Assert.Contains("NotTimeValid", refused.Problems);
        // X509Certificate2 gives its dates in local time, so they are converted before the
        // comparison.
        Assert.Equal(certificate.NotBefore.ToUniversalTime(), refused.NotBefore);
        Assert.Equal(certificate.NotAfter.ToUniversalTime(), refused.NotAfter);
        Assert.Equal(refused.Message, request.Error);
        Assert.IsType<HttpRequestException>(refused.InnerException);
        // The refusal comes during the TLS handshake, before any HTTP request is sent.
        Assert.Empty(tls.Requests);
    }

    [Fact]
    public void Every_request_says_which_program_on_which_system_sends_it()
    {
        _server.Serve("/ua", [1]);
        using var request = new WebRequest(_server.UrlFor("/ua"));
        request.Send();
        WaitUntil(() => request.IsDone);

        var sent = _server.RequestsTo("/ua").Single().Header("User-Agent");
        Assert.Equal(WebRequest.UserAgent, sent);
        // The form is program/version (system; architecture), where the version has three numbers
        // and may carry a suffix.
        Assert.Matches(@"^GameShell/\d+\.\d+\.\d+\S* \((Linux|Windows|macOS|Android); (x64|x86|arm64|arm)\)$", sent);
    }

    [Fact]
    public void A_request_cannot_be_changed_or_sent_again_once_sent()
    {
        _server.Serve("/once", [1, 2, 3]);
        using var request = new WebRequest(_server.UrlFor("/once"));
        // There is no wait after this, because the ban on changes starts with Send and not with
        // the end of the transfer.
        request.Send();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=1-"));
        // A bare file name is no absolute address and is refused on construction.
        Assert.Throws<ArgumentException>(() => new WebRequest("ResVersionConfig.json"));
    }

    /// <summary>
    /// Polls every millisecond and throws after 20 seconds, so a stuck transfer fails the test
    /// instead of hanging it. The condition is checked before the deadline.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The request did not get there in 20 s.");
            }
            Thread.Sleep(1);
        }
    }
}
