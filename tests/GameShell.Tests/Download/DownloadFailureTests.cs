/*
 * Checks how DownloadFailure.Of turns an ended transfer into a kind, a status and a text for the
 * reader. A row of Failures is played through a ScriptedTransfer, which is sent and then either
 * failed with the row's exception or answered with its status. No socket is opened, and the
 * current time is passed in, so the certificate texts that quote dates stay the same on any day.
 */
using System.Net.Sockets;
using System.Security.Authentication;
using GameShell.Platform.Net;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

public sealed class DownloadFailureTests
{
    /// <summary>
    /// Serves both as the device clock and as the base of the certificate dates, so moving it
    /// changes the expected texts: 200 days later is 2026-12-18, and 310 days earlier is
    /// 2025-07-26.
    /// </summary>
    private static readonly DateTime s_now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Status 0 goes with an exception, for a transfer that ended without an HTTP answer. The inner
    /// exception then decides the kind: a refused socket has its own, another socket error counts
    /// as Network and keeps the outer message, and an authentication error counts as Certificate
    /// and quotes the inner message.
    /// </summary>
    public static TheoryData<int, Exception?, DownloadFailureKind, string> Failures => new()
    {
        { 404, null, DownloadFailureKind.HttpStatus, "HTTP 404 Not Found" },
        { 503, null, DownloadFailureKind.HttpStatus, "HTTP 503 Service Unavailable" },
        { 511, null, DownloadFailureKind.SignInRequired, DownloadFailure.SignInText + " (HTTP 511)" },
        { 302, null, DownloadFailureKind.RedirectLoop, "too many redirects (HTTP 302)" },
        // A 3xx with nowhere to go is no loop.
        { 304, null, DownloadFailureKind.HttpStatus, "HTTP 304 Not Modified" },
        { 0, new HttpRequestException("Connection refused (127.0.0.1:9)", new SocketException((int)SocketError.ConnectionRefused)),
            DownloadFailureKind.ConnectionRefused, "connection refused" },
        { 0, new HttpRequestException("Name or service not known", new SocketException((int)SocketError.HostNotFound)),
            DownloadFailureKind.Network, "Name or service not known" },
        { 0, new IOException("Unable to read data from the transport connection"), DownloadFailureKind.Network, "Unable to read data from the transport connection" },
        { 0, new HttpRequestException("SSL failed", new AuthenticationException("handshake broke")), DownloadFailureKind.Certificate, "TLS handshake failed: handshake broke" },
        { 0, Rejected("UntrustedRoot", s_now.AddDays(-10), s_now.AddDays(80)), DownloadFailureKind.Certificate,
            "certificate of CN=cdn.test refused: UntrustedRoot" },
        { 0, Rejected("NotTimeValid", s_now.AddDays(200), s_now.AddDays(290)), DownloadFailureKind.Certificate,
            "certificate of CN=cdn.test refused: NotTimeValid; not valid before 2026-12-18, the device clock (2026-06-01) looks wrong" },
        { 0, Rejected("NotTimeValid", s_now.AddDays(-400), s_now.AddDays(-310)), DownloadFailureKind.Certificate,
            "certificate of CN=cdn.test refused: NotTimeValid; expired on 2025-07-26, the device clock (2026-06-01) may be wrong" },
        // Lapsed a few days ago: the server's certificate ran out, the clock is likely right.
        { 0, Rejected("NotTimeValid", s_now.AddDays(-95), s_now.AddDays(-5)), DownloadFailureKind.Certificate,
            "certificate of CN=cdn.test refused: NotTimeValid" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_is_told_by_its_status_or_the_exception_that_ended_it(int status, Exception? exception, DownloadFailureKind kind, string text)
    {
        var transfer = new ScriptedTransfer("https://cdn.test/f", null);
        transfer.Send();
        if (exception != null)
        {
            transfer.Fail(exception);
        }
        else
        {
            // The 302 points back to the transfer's own path, which makes it a loop. The 304 row
            // gets no Location header and so stays a plain status failure.
            transfer.Answer(status, status == 302 ? [("Location", "/f")] : []);
        }

        var failure = DownloadFailure.Of(transfer, s_now);

        Assert.Equal(new DownloadFailure(kind, status, text), failure);
        // The printed form is the text alone, without the kind or a separate status.
        Assert.Equal(text, failure.ToString());
    }

    /// <summary>
    /// The rejection sits inside a request exception, as the inner one. The expected texts hold the
    /// certificate's details and not "wrapped", so Of has to look beneath the outer exception.
    /// </summary>
    private static Exception Rejected(string problems, DateTime notBefore, DateTime notAfter) =>
        new HttpRequestException("wrapped", new CertificateRejectedException("CN=cdn.test", problems, notBefore, notAfter, null));
}
