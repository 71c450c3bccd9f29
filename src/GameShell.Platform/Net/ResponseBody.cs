namespace GameShell.Platform.Net;

/// <summary>
/// Where a <see cref="WebRequest"/> puts the body of a successful answer. Called on the transfer's
/// background thread only; the main thread reads results once the request is done.
/// </summary>
public abstract class ResponseBody : IDisposable
{
    /// <summary>The answer's headers are in and its body is about to arrive.</summary>
    /// <param name="statusCode">The answer's status (2xx).</param>
    /// <param name="contentLength">The body's length when the server told it.</param>
    /// <param name="rangeStart">For a 206 answer, the offset of the first byte sent.</param>
    protected internal abstract void Begin(int statusCode, long? contentLength, long? rangeStart);

    protected internal abstract void Write(ReadOnlySpan<byte> chunk);

    /// <summary>The whole body arrived.</summary>
    protected internal abstract void Complete();

    /// <summary>The transfer ended without the whole body (failure or abort).</summary>
    protected internal abstract void Fail(bool aborted);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
