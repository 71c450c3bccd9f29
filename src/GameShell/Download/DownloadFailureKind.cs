namespace GameShell;

/// <summary>Why a download attempt failed.</summary>
public enum DownloadFailureKind
{
    /// <summary>The server answered with an HTTP error status.</summary>
    HttpStatus,

    /// <summary>Nothing listens at the server's address.</summary>
    ConnectionRefused,

    /// <summary>Any other failure of the connection or the transfer (name lookup, reset, cut).</summary>
    Network,

    /// <summary>No bytes arrived for longer than the download's time-out.</summary>
    Stalled,

    /// <summary>Bytes arrived, but slower than the configured floor over its window.</summary>
    TooSlow,

    /// <summary>The server's TLS certificate was refused.</summary>
    Certificate,

    /// <summary>A network that wants a sign-in answered instead of the CDN (HTTP 511, or a web page).</summary>
    SignInRequired,

    /// <summary>The server kept redirecting.</summary>
    RedirectLoop,

    /// <summary>An answer that does not fit the request, such as part of a file that was not asked for.</summary>
    BadAnswer,

    /// <summary>A body longer than the download takes: refused without reading it further, and not tried again.</summary>
    TooLarge,
}
