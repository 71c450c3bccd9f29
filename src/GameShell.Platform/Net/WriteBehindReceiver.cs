using System.Buffers;
using System.Threading.Channels;

namespace GameShell.Platform.Net;

/// <summary>
/// Moves an answer's body into a body target that writes to disk while the next bytes are read:
/// each read goes into one of two buffers and is handed at once to a writer task, which writes the
/// bytes in order, gathering back-to-back reads into one write while it was busy. The transfer then
/// takes about the longer of reading and writing instead of both, and every byte read is written
/// even when the answer stalls or is cut after it.
/// </summary>
internal sealed class WriteBehindReceiver
{
    private const int BufferSize = 1024 * 1024;

    // Bytes of a buffer read and not yet written; a count of -1 hands a buffer back to the reader.
    private readonly Channel<(byte[] Buffer, int Start, int Count)> _chunks =
        Channel.CreateUnbounded<(byte[] Buffer, int Start, int Count)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

    // Released when the writer is done with a buffer; the reader starts with one buffer free.
    private readonly SemaphoreSlim _handedBack = new(1);
    private readonly ResponseBody _body;
    private readonly Action<int> _written;

    private WriteBehindReceiver(ResponseBody body, Action<int> written)
    {
        _body = body;
        _written = written;
    }

    /// <summary>
    /// Reads <paramref name="stream"/> to its end into <paramref name="body"/>; <paramref name="written"/>
    /// is told each count of bytes once the body holds them. Fails with what the read failed with,
    /// else with what the body's write did; either way only once every byte read has been handed to the body.
    /// </summary>
    public static Task ReceiveAsync(Stream stream, ResponseBody body, Action<int> written, CancellationToken token) =>
        new WriteBehindReceiver(body, written).RunAsync(stream, token);

    private async Task RunAsync(Stream stream, CancellationToken token)
    {
        byte[][] buffers = [ArrayPool<byte>.Shared.Rent(BufferSize), ArrayPool<byte>.Shared.Rent(BufferSize)];
        var writing = Task.Run(WriteAsync, CancellationToken.None);
        try
        {
            var (current, filled) = (0, 0);
            while (true)
            {
                var buffer = buffers[current];
                if (filled == buffer.Length)
                {
                    // The other buffer is read into once the writer is done with it.
                    _chunks.Writer.TryWrite((buffer, 0, -1));
                    var waited = _handedBack.WaitAsync(token);
                    if (await Task.WhenAny(waited, writing).ConfigureAwait(false) == writing)
                    {
                        break;
                    }
                    await waited.ConfigureAwait(false);
                    (current, filled) = (1 - current, 0);
                    buffer = buffers[current];
                }
                var read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0 || writing.IsCompleted)
                {
                    break;
                }
                _chunks.Writer.TryWrite((buffer, filled, read));
                filled += read;
            }
        }
        finally
        {
            // Whatever was read is written before the transfer ends, whatever ended it.
            _chunks.Writer.TryComplete();
            await EndedAsync(writing).ConfigureAwait(false);
            foreach (var buffer in buffers)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        // A write that failed ends the transfer with its own failure.
        await writing.ConfigureAwait(false);
    }

    private async Task WriteAsync()
    {
        var chunks = _chunks.Reader;
        while (await chunks.WaitToReadAsync().ConfigureAwait(false))
        {
            while (chunks.TryRead(out var chunk))
            {
                if (chunk.Count < 0)
                {
                    _handedBack.Release();
                    continue;
                }
                var (buffer, start, count) = chunk;
                while (chunks.TryPeek(out var next) && next.Buffer == buffer && next.Count > 0 && next.Start == start + count)
                {
                    chunks.TryRead(out _);
                    count += next.Count;
                }
                _body.Write(buffer.AsSpan(start, count));
                _written(count);
            }
        }
    }

    // Waits for the writer without raising what it failed with: a failed read is reported first.
    private static async Task EndedAsync(Task writing)
    {
        try
        {
            await writing.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Raised again after the read's own failure, if the read had none.
        }
    }
}
