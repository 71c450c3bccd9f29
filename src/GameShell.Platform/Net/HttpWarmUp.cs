using System.Net;
using System.Net.Sockets;

namespace GameShell.Platform.Net;

/// <summary>
/// Sends one request through <see cref="WebRequest"/> to a listener of its own on the loopback
/// interface, in the background. A process's first request compiles most of the HTTP stack (its
/// async code is generic over types no precompiled image holds, tens of milliseconds); done while
/// the app still loads its scene, that is no longer part of the wait for the first real answer.
/// </summary>
public static class HttpWarmUp
{
    private static readonly byte[] s_answer = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();

    /// <summary>Starts the warm-up once per process (its <see cref="PlatformRuntime"/>); later calls do nothing.</summary>
    /// <returns>The warm-up; it never fails (a machine without a loopback interface only starts cold).</returns>
    public static Task Start() =>
        PlatformRuntime.Current.StartWarmUp() ? Task.Run(RunAsync) : Task.CompletedTask;

    /// <summary>One warm-up exchange.</summary>
    /// <returns>True when the whole answer came back through the client.</returns>
    internal static async Task<bool> RunAsync()
    {
        try
        {
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(1);
            var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
            using var request = new WebRequest($"http://127.0.0.1:{port}/") { ResponseBody = new MemoryResponseBody(), Timeout = 10 };
            request.Send();
            using (var peer = await listener.AcceptAsync().ConfigureAwait(false))
            {
                await ReadRequestHeadAsync(peer).ConfigureAwait(false);
                await peer.SendAsync(s_answer, SocketFlags.None).ConfigureAwait(false);
                peer.Shutdown(SocketShutdown.Send);
            }
            await request.Transfer.ConfigureAwait(false);
            return request.Data is { Length: 2 };
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            // Nothing is lost: the first real request compiles what it needs itself.
            return false;
        }
    }

    // Up to the blank line that ends the request head; the warm-up's request has no body.
    private static async Task ReadRequestHeadAsync(Socket peer)
    {
        var buffer = new byte[4096];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await peer.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }
            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                return;
            }
        }
    }
}
