using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace GameShell.TestSupport;

/// <summary>
/// An in-process HTTP server (Kestrel) on 127.0.0.1 and a free port, for tests and benchmarks.
/// <list type="bullet">
/// <item><see cref="Serve"/> puts a body at a path; the returned <see cref="ServedFile"/> injects
/// faults (stall, cut, status, trickle, sign-in page, redirect loop, unasked-for partial answer), honours or ignores Range, carries ETag / Last-Modified and can have
/// its body replaced between requests.</item>
/// <item><see cref="Handle"/> puts any handler at a path (POST endpoints, custom answers); it wins
/// over a served file at the same path.</item>
/// <item>Every request is recorded (path, method, headers) in arrival order: <see cref="Requests"/>,
/// <see cref="RequestsTo"/>.</item>
/// </list>
/// <see cref="StartTls"/> serves HTTPS with a given certificate. Unknown paths answer 404. Dispose stops the server.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    private static readonly ConcurrentBag<Socket> s_refusedPorts = [];

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RequestDelegate> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private int _connections;

    private LoopbackHttpServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>Connections accepted so far, counted before any TLS handshake: a refused handshake counts too.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public static LoopbackHttpServer Start() => StartAsync().GetAwaiter().GetResult();

    public static Task<LoopbackHttpServer> StartAsync() => StartAsync(null);

    /// <summary>An HTTPS server on 127.0.0.1 presenting <paramref name="certificate"/> (with its private key).</summary>
    public static LoopbackHttpServer StartTls(X509Certificate2 certificate) => StartAsync(certificate).GetAwaiter().GetResult();

    private static async Task<LoopbackHttpServer> StartAsync(X509Certificate2? certificate)
    {
        LoopbackHttpServer? server = null;
        var app = LoopbackWebApp.CreateBuilder(listen: l =>
        {
            l.Use(next => connection =>
            {
                Interlocked.Increment(ref server!._connections);
                return next(connection);
            });
            if (certificate != null)
            {
                l.UseHttps(certificate);
            }
        }).Build();
        server = new LoopbackHttpServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        server.BaseUrl = LoopbackWebApp.BaseUrl(app);
        return server;
    }

    /// <summary>
    /// A loopback URL on which nothing listens, so connections are refused. Its port stays bound,
    /// without listening, for the rest of the run: a port only freed could be taken meanwhile by
    /// a server of any process on the machine, or picked as the client's own end of the connection.
    /// </summary>
    public static string RefusedUrl(string path)
    {
        var reserved = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        reserved.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s_refusedPorts.Add(reserved);
        return $"http://127.0.0.1:{((IPEndPoint)reserved.LocalEndPoint!).Port}{Normalise(path)}";
    }

    /// <summary>The absolute URL of <paramref name="path"/> ("/a/b" or "a/b").</summary>
    public string UrlFor(string path) => BaseUrl + Normalise(path);

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/>, replacing what was there.</summary>
    public ServedFile Serve(string path, byte[] body)
    {
        var file = new ServedFile(Normalise(path), body);
        _files[file.Path] = file;
        return file;
    }

    /// <summary>Answers every request to <paramref name="path"/> with <paramref name="handler"/>.</summary>
    public void Handle(string path, RequestDelegate handler) => _handlers[Normalise(path)] = handler;

    public IReadOnlyList<RecordedRequest> RequestsTo(string path)
    {
        var normalised = Normalise(path);
        return _requests.Where(r => r.Path == normalised).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static string Normalise(string path) => path.StartsWith('/') ? path : "/" + path;

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in request.Headers)
        {
            headers[header.Key] = header.Value.ToString();
        }
        _requests.Enqueue(new RecordedRequest(path, request.Method, headers));

        if (_handlers.TryGetValue(path, out var handler))
        {
            await handler(context);
        }
        else if (_files.TryGetValue(path, out var file))
        {
            await file.ServeAsync(context);
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        }
    }
}
