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

    /// <summary>
    /// Where the next bytes may be read straight into, sparing a copy; empty when the body has no
    /// room of its own now (the bytes then come through <see cref="Write"/>).
    /// </summary>
    protected internal virtual Memory<byte> Room() => Memory<byte>.Empty;

    /// <summary>The first <paramref name="count"/> bytes of the last <see cref="Room"/> arrived.</summary>
    protected internal virtual void Advance(int count) => throw new NotSupportedException();

    /// <summary>
    /// True when <see cref="Write"/> takes long enough (a disk write) to be worth running beside the
    /// read of the next bytes; the writes still come one at a time and in order.
    /// </summary>
    protected internal virtual bool WritesBehind => false;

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
