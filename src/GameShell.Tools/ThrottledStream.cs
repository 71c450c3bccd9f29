using System.Diagnostics;

namespace GameShell.Tools;

/// <summary>
/// A write-only stream that passes its bytes on no faster than a given rate, as a slow network
/// link would: it writes in small slices and waits until each slice is due.
/// </summary>
internal sealed class ThrottledStream : Stream
{
    // Slices of a twentieth of a second keep the flow even without a write call per byte.
    private const int SlicesPerSecond = 20;

    private readonly Stream _inner;
    private readonly long _bytesPerSecond;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _sent;

    public ThrottledStream(Stream inner, long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        _inner = inner;
        _bytesPerSecond = bytesPerSecond;
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var slice = (int)Math.Max(1, _bytesPerSecond / SlicesPerSecond);
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(slice, buffer.Length)];
            await _inner.WriteAsync(part, cancellationToken);
            await _inner.FlushAsync(cancellationToken);
            _sent += part.Length;
            buffer = buffer[part.Length..];
            var due = TimeSpan.FromSeconds(_sent / (double)_bytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, cancellationToken);
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // The server writes asynchronously; a synchronous caller still gets the rate.
    public override void Write(byte[] buffer, int offset, int count) =>
        WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
