namespace GameShell.Platform.Net;

/// <summary>
/// Collects the body in memory; <see cref="Data"/> holds it once the transfer completed. It can go
/// on from the bytes an earlier attempt received: a 206 answer that continues exactly where they
/// end is appended to them, any other successful answer is a whole body and starts over. What
/// arrived stays readable in <see cref="Received"/> after a failure, for the next attempt.
/// </summary>
public sealed class MemoryResponseBody : ResponseBody
{
    private const int FirstBufferSize = 64 * 1024;

    private byte[] _buffer;
    private int _length;
    private byte[]? _data;

    public MemoryResponseBody()
        : this([], 0)
    {
    }

    /// <summary>A body that goes on from the first <paramref name="heldLength"/> bytes of <paramref name="held"/>, which it takes over.</summary>
    public MemoryResponseBody(byte[] held, int heldLength)
    {
        ArgumentNullException.ThrowIfNull(held);
        ArgumentOutOfRangeException.ThrowIfNegative(heldLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(heldLength, held.Length);
        _buffer = held;
        _length = heldLength;
    }

    /// <summary>The most bytes the whole body may have; a longer one fails the transfer with <see cref="ResponseTooLargeException"/>. Set before the transfer is sent.</summary>
    public long MaxBytes { get; set; } = Array.MaxLength;

    /// <summary>The whole body after a successful transfer; none before or after a failure.</summary>
    public byte[]? Data => Volatile.Read(ref _data);

    /// <summary>
    /// The buffer and how many of its first bytes arrived (held bytes included): while the transfer
    /// runs, and after it failed. Read once the transfer has ended.
    /// </summary>
    public (byte[] Buffer, int Length) Received => (_buffer, _length);

    protected internal override void Begin(int statusCode, long? contentLength, long? rangeStart)
    {
        long start = 0;
        if (statusCode == 206 && _length > 0)
        {
            if (rangeStart != _length)
            {
                var held = _length;
                StartOver();
                throw new InvalidDataException(
                    $"The server resumed at byte {rangeStart?.ToString() ?? "(none)"} but the body holds {held} bytes.");
            }
            start = _length;
        }
        else
        {
            StartOver();
        }
        if (contentLength is { } n && start + n > MaxBytes)
        {
            StartOver();
            throw new ResponseTooLargeException(MaxBytes, start + n);
        }
        // A known length gets an exact buffer, so a complete body needs no copy at the end.
        var size = contentLength is { } known ? start + known : Math.Max(start, Math.Min(FirstBufferSize, MaxBytes));
        if (size > _buffer.Length)
        {
            Grow((int)size);
        }
    }

    protected internal override void Write(ReadOnlySpan<byte> chunk)
    {
        if (_length + (long)chunk.Length > MaxBytes)
        {
            StartOver();
            throw new ResponseTooLargeException(MaxBytes, null);
        }
        if (_buffer.Length - _length < chunk.Length)
        {
            Grow((int)Math.Max(_length + chunk.Length, Math.Min(MaxBytes, 2L * _buffer.Length)));
        }
        chunk.CopyTo(_buffer.AsSpan(_length));
        _length += chunk.Length;
    }

    // The bytes go straight into the buffer as far as it reaches; past it Write grows it (or refuses).
    protected internal override Memory<byte> Room() =>
        _buffer.AsMemory(_length, (int)Math.Clamp(MaxBytes - _length, 0, _buffer.Length - _length));

    protected internal override void Advance(int count) => _length += count;

    protected internal override void Complete()
    {
        Volatile.Write(ref _data, _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray());
        _buffer = [];
        _length = 0;
    }

    // What arrived is kept: a resumed attempt goes on from it.
    protected internal override void Fail(bool aborted)
    {
    }

    private void StartOver()
    {
        _buffer = [];
        _length = 0;
    }

    private void Grow(int size)
    {
        var grown = new byte[size];
        _buffer.AsSpan(0, _length).CopyTo(grown);
        _buffer = grown;
    }
}
