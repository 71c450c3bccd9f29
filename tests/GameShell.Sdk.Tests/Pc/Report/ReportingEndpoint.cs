using System.Collections.Concurrent;
using GameShell.TestSupport;
using KXSDK;
using Microsoft.AspNetCore.Http;

namespace GameShell.Sdk.Tests.Pc.Report;

/// <summary>A loopback reporting endpoint that keeps each report's query and answers with a chosen inner result code.</summary>
internal sealed class ReportingEndpoint : IDisposable
{
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly ConcurrentQueue<IQueryCollection> _queries = new();

    public ReportingEndpoint()
    {
        _server.Handle("/report", async context =>
        {
            _queries.Enqueue(context.Request.Query);
            await context.Response.WriteAsync("{\"data\":\"{\\\"code\\\":" + InnerCode + ",\\\"msg\\\":\\\"" + InnerMsg + "\\\"}\"}");
        });
        KXPCConfigUrl.LOG_RQ_URL = _server.UrlFor("/report");
    }

    public int InnerCode { get; set; }

    public string InnerMsg { get; set; } = "ok";

    public IReadOnlyList<IQueryCollection> Queries => _queries.ToArray();

    /// <summary>The report data of the last report.</summary>
    public KXParam LastData => new(Queries[^1]["data"].ToString());

    public void Dispose() => _server.Dispose();
}
