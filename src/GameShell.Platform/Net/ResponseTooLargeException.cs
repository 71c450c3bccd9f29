namespace GameShell.Platform.Net;

/// <summary>
/// An answer's body is longer than its target takes, told by its Content-Length or found while it
/// arrived. The transfer stops there: nothing past the cap is read.
/// </summary>
public sealed class ResponseTooLargeException : IOException
{
    public ResponseTooLargeException(long maxBytes, long? contentLength)
        : base(contentLength is { } length
            ? $"the body of {length} bytes is larger than the {maxBytes} bytes allowed"
            : $"the body is larger than the {maxBytes} bytes allowed")
    {
        MaxBytes = maxBytes;
        ContentLength = contentLength;
    }

    /// <summary>The most bytes the target takes.</summary>
    public long MaxBytes { get; }

    /// <summary>The length the answer announced; none when it was found while the body arrived.</summary>
    public long? ContentLength { get; }
}
