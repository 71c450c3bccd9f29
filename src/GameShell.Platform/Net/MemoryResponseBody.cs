namespace GameShell.Platform.Net;

/// <summary>Collects the body in memory; <see cref="Data"/> holds it once the transfer completed.</summary>
public sealed class MemoryResponseBody : ResponseBody
{
    private byte[] _buffer = [];
    private int _length;
    private byte[]? _data;

    /// <summary>The whole body after a successful transfer; none before or after a failure.</summary>
    public byte[]? Data => Volatile.Read(ref _data);

    protected internal override void Begin(int statusCode, long? contentLength, long? rangeStart)
    {
        if (contentLength > Array.MaxLength)
        {
            throw new InvalidDataException($"A body of {contentLength} bytes does not fit in memory.");
        }
        // A known length gets an exact buffer, so a complete body needs no copy at the end.
        _buffer = contentLength is { } n ? new byte[n] : new byte[64 * 1024];
        _length = 0;
    }

    protected internal override void Write(ReadOnlySpan<byte> chunk)
    {
        if (_buffer.Length - _length < chunk.Length)
        {
            var grown = new byte[Math.Max(_length + chunk.Length, (int)Math.Min(Array.MaxLength, 2L * _buffer.Length))];
            _buffer.AsSpan(0, _length).CopyTo(grown);
            _buffer = grown;
        }
        chunk.CopyTo(_buffer.AsSpan(_length));
        _length += chunk.Length;
    }

    protected internal override void Complete()
    {
        Volatile.Write(ref _data, _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray());
        _buffer = [];
    }

    protected internal override void Fail(bool aborted) => _buffer = [];
}
