using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace GameShell.TestSupport;

/// <summary>
/// A plain socket server on 127.0.0.1 that answers every request with a body of
/// <see cref="Length"/> bytes made as it is sent (nothing that size is ever held), with its
/// Content-Length or chunked. It counts per answer what its socket took, so a test can tell how far
/// a client read before it stopped: a closed connection fails the next write.
/// </summary>
public sealed class EndlessBodyServer : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<long[]> _answers = new();
    private readonly CancellationTokenSource _stop = new();

    public EndlessBodyServer(long length, bool withLength)
    {
        Length = length;
        WithLength = withLength;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/endless";
        _ = AcceptAsync();
    }

    public long Length { get; }

    public bool WithLength { get; }

    public string Url { get; }

    /// <summary>Bytes of the body each answer's socket took, in the order the requests came.</summary>
    public long[] Sent => _answers.Select(a => Interlocked.Read(ref a[0])).ToArray();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(TcpClient client)
    {
        var sent = new long[1];
        _answers.Enqueue(sent);
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                ReadHeaders(stream);
                var headers = "HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n"
                    + (WithLength ? "Content-Length: " + Length.ToString(CultureInfo.InvariantCulture) : "Transfer-Encoding: chunked") + "\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(headers));
                var chunk = new byte[ChunkSize];
                Array.Fill(chunk, (byte)' ');
                var framing = Encoding.ASCII.GetBytes(ChunkSize.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
                for (long at = 0; at < Length && !_stop.IsCancellationRequested; at += ChunkSize)
                {
                    if (!WithLength)
                    {
                        stream.Write(framing);
                    }
                    stream.Write(chunk);
                    if (!WithLength)
                    {
                        stream.Write("\r\n"u8);
                    }
                    Interlocked.Add(ref sent[0], ChunkSize);
                }
                if (!WithLength)
                {
                    stream.Write("0\r\n\r\n"u8);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client stopped reading and closed the connection.
            }
        }
    }

    private static void ReadHeaders(NetworkStream stream)
    {
        var end = 0;
        var one = new byte[1];
        // Up to the blank line: "\r\n\r\n".
        while (end < 4 && stream.Read(one) == 1)
        {
            end = one[0] == (end % 2 == 0 ? '\r' : '\n') ? end + 1 : one[0] == '\r' ? 1 : 0;
        }
    }
}
