using System.Collections.Concurrent;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Http;

namespace GameShell.Sdk.Tests.Pc.Bgp;

/// <summary>A loopback server playing one host of the acceleration chain: its API, speed test and router answers.</summary>
internal sealed class BgpTestServer : IDisposable
{
    private readonly ConcurrentQueue<string> _forms = new();

    public BgpTestServer()
    {
        Server = LoopbackHttpServer.Start();
    }

    public LoopbackHttpServer Server { get; }

    /// <summary>"127.0.0.1:PORT", the host text the chain replaces and caches.</summary>
    public string Host => Server.BaseUrl["http://".Length..];

    public string Url(string path) => Server.UrlFor(path);

    public int Hits(string path) => Server.RequestsTo(path).Count;

    /// <summary>The logId of every error report posted here.</summary>
    public IReadOnlyList<string> Forms => _forms.ToArray();

    public BgpTestServer Answer(string path, int status, string body = "", int delayMs = 0)
    {
        Server.Handle(path, async context =>
        {
            if (delayMs > 0)
            {
                await Task.Delay(delayMs);
            }
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
        return this;
    }

    /// <summary>Answers the router request with <paramref name="hosts"/>, or fails it <paramref name="failures"/> times first.</summary>
    public BgpTestServer Router(IEnumerable<string> hosts, int failures = 0)
    {
        var left = failures;
        var body = "{\"kxbgp\":1,\"hosts\":[" + string.Join(",", hosts.Select(h => "\"" + h + "\"")) + "]}";
        Server.Handle("/router", async context =>
        {
            context.Response.StatusCode = Interlocked.Decrement(ref left) >= 0 ? 500 : 200;
            await context.Response.WriteAsync(context.Response.StatusCode == 200 ? body : "");
        });
        return this;
    }

    public BgpTestServer Speed(bool passes, long validTime = 600, int delayMs = 0) =>
        Answer("/kxbgp/speed", passes ? 200 : 500, passes ? "{\"kxbgp\":1,\"validTime\":" + validTime + "}" : "", delayMs);

    public BgpTestServer LogSink()
    {
        Server.Handle("/bgplog", async context =>
        {
            var form = await context.Request.ReadFormAsync();
            _forms.Enqueue(form["logId"].ToString());
        });
        return this;
    }

    public void Dispose() => Server.Dispose();
}
