using System.Globalization;
using System.Net.Sockets;
using System.Security.Authentication;
using GameShell.Platform.Net;

namespace GameShell;

/// <summary>
/// Why the last attempt of a download failed, for the log, the loading view's notice and the exit
/// line: the kind, the HTTP status (0 when the server gave none) and a short English text.
/// </summary>
public sealed record DownloadFailure(DownloadFailureKind Kind, int StatusCode, string Text)
{
    public const string SignInText = "the network needs a sign-in";

    // A certificate that ran out this long ago is more likely a clock set ahead than a lapsed server.
    private static readonly TimeSpan s_longExpired = TimeSpan.FromDays(30);

    public static DownloadFailure Stalled(int seconds) =>
        new(DownloadFailureKind.Stalled, 0, string.Format(CultureInfo.InvariantCulture, "no data for more than {0} s", seconds));

    public static DownloadFailure TooSlow(double bytesPerSecond, double floor, double window) =>
        new(DownloadFailureKind.TooSlow, 0, string.Format(
            CultureInfo.InvariantCulture, "{0:F0} B/s, under {1:F0} B/s for {2:F0} s", bytesPerSecond, floor, window));

    public static DownloadFailure SignInRequired(int statusCode, string what) =>
        new(DownloadFailureKind.SignInRequired, statusCode, SignInText + " (" + what + ")");

    /// <summary>The reason a finished, failed transfer gives: its status, or the exception that ended it.</summary>
    /// <param name="utcNow">The wall clock, to tell a certificate outside its dates from a clock that is off.</param>
    public static DownloadFailure Of(IWebTransfer transfer, DateTime utcNow)
    {
        var status = transfer.StatusCode;
        if (status == 511)
        {
            return SignInRequired(status, "HTTP 511");
        }
        if (status is >= 300 and < 400 && transfer.GetResponseHeader("Location") != null)
        {
            // The client follows redirects itself; a redirect that reaches us is one it gave up on.
            return new(DownloadFailureKind.RedirectLoop, status, "too many redirects (HTTP " + status.ToString(CultureInfo.InvariantCulture) + ")");
        }
        if (status >= 300)
        {
            return new(DownloadFailureKind.HttpStatus, status, StatusText(transfer.Error, status));
        }
        for (var ex = transfer.Exception; ex != null; ex = ex.InnerException)
        {
            switch (ex)
            {
                case ResponseTooLargeException tooLarge:
                    return new(DownloadFailureKind.TooLarge, status, tooLarge.Message);
                case CertificateRejectedException rejected:
                    return new(DownloadFailureKind.Certificate, status, CertificateText(rejected, utcNow));
                case AuthenticationException:
                    return new(DownloadFailureKind.Certificate, status, "TLS handshake failed: " + ex.Message);
                case SocketException { SocketErrorCode: SocketError.ConnectionRefused }:
                    return new(DownloadFailureKind.ConnectionRefused, status, "connection refused");
            }
        }
        var text = transfer.Error.Length > 0 ? transfer.Error : transfer.Exception?.Message ?? "failed";
        return new(DownloadFailureKind.Network, status, text);
    }

    public override string ToString() => Text;

    // "HTTP/1.1 404 Not Found" reads "HTTP 404 Not Found": the version says nothing about the cause.
    private static string StatusText(string error, int status)
    {
        var code = status.ToString(CultureInfo.InvariantCulture);
        var at = error.IndexOf(" " + code, StringComparison.Ordinal);
        return at >= 0 ? "HTTP" + error[at..] : "HTTP " + code;
    }

    private static string CertificateText(CertificateRejectedException rejected, DateTime utcNow)
    {
        var problem = "certificate of " + rejected.Subject + " refused: " + rejected.Problems;
        if (rejected.NotBefore > utcNow)
        {
            return problem + "; not valid before " + Day(rejected.NotBefore) + ", the device clock (" + Day(utcNow) + ") looks wrong";
        }
        if (rejected.NotAfter + s_longExpired < utcNow)
        {
            return problem + "; expired on " + Day(rejected.NotAfter) + ", the device clock (" + Day(utcNow) + ") may be wrong";
        }
        return problem;
    }

    private static string Day(DateTime time) => time.ToUniversalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
