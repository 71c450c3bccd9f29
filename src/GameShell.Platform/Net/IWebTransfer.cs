namespace GameShell.Platform.Net;

/// <summary>
/// One HTTP GET as a download sees it: prepared, sent once, then polled by the main thread once per
/// frame. <see cref="WebRequest"/> is the real one; tests script their own on a manual clock.
/// </summary>
public interface IWebTransfer : IDisposable
{
    string Url { get; }

    bool IsSent { get; }

    /// <summary>True once the transfer ended: the whole body arrived, it failed, or it was aborted.</summary>
    bool IsDone { get; }

    /// <summary>Body bytes received so far.</summary>
    ulong DownloadedBytes { get; }

    /// <summary>Share of the answer's body received, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>The answer's status code; 0 until the headers of an answer arrived.</summary>
    int StatusCode { get; }

    /// <summary>Empty unless the transfer failed: the failure's text.</summary>
    string Error { get; }

    /// <summary>What made the transfer fail, when an exception did (connection, TLS, body target); none otherwise.</summary>
    Exception? Exception { get; }

    /// <summary>The whole body once the transfer completed, when it was collected in memory; none otherwise.</summary>
    byte[]? Data { get; }

    /// <exception cref="InvalidOperationException">The transfer was already sent.</exception>
    void SetRequestHeader(string name, string value);

    string? GetRequestHeader(string name);

    /// <summary>A header of the answer; none before the answer or when absent.</summary>
    string? GetResponseHeader(string name);

    /// <summary>Starts the transfer and returns at once.</summary>
    /// <exception cref="InvalidOperationException">The transfer was already sent.</exception>
    void Send();
}
