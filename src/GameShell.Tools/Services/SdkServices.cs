using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameShell.Tools.Services;

/// <summary>
/// Local stand-ins for the maker's SDK services, for development and tests: remote configuration,
/// event reporting (signatures checked, reports kept and listed on a page), acceleration router,
/// speed test and error log. Paths are under <see cref="Prefix"/>; the speed test sits where the
/// SDK looks for it on every reserve host.
/// </summary>
internal sealed class SdkServices(ServiceSettings settings)
{
    public const string Prefix = "/kxsvc";
    public const string SpeedTestPath = "/kxbgp/speed";

    private readonly ConcurrentQueue<ReceivedReport> _reports = new();
    private readonly ConcurrentQueue<string> _errorLogs = new();

    public IReadOnlyList<ReceivedReport> Reports => _reports.ToArray();

    public IReadOnlyList<string> ErrorLogs => _errorLogs.ToArray();

    public void Map(WebApplication app)
    {
        app.MapGet(Prefix + "/cfg", () => Results.Text(settings.RemoteConfig.ToJsonString(), "application/json"));
        app.MapGet(Prefix + "/report", Report);
        app.MapGet(Prefix + "/reports", () => Results.Content(ReportsPage(), "text/html; charset=utf-8"));
        app.MapGet(Prefix + "/router", Router);
        app.MapGet(SpeedTestPath, () => Results.Text("{\"kxbgp\":1,\"validTime\":600}", "application/json"));
        app.MapPost(Prefix + "/bgplog", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            _errorLogs.Enqueue(string.Join("&", form.Select(f => f.Key + "=" + f.Value)));
            return Results.Text("{\"code\":0}", "application/json");
        });
    }

    /// <summary>MD5 as 32 lower-case hexadecimal digits, the form the SDK signs with.</summary>
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private IResult Report(HttpRequest request)
    {
        var query = request.Query;
        var time = query["ts"].ToString();
        var data = query["data"].ToString();
        var valid = CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Md5Hex(settings.ReportSalt + time + data)),
            Encoding.ASCII.GetBytes(query["sign"].ToString().ToLowerInvariant()));
        _reports.Enqueue(new ReceivedReport(DateTime.Now, query["projectId"].ToString(), query["tid"].ToString(), time, data, valid));
        var inner = new JsonObject { ["code"] = valid ? 0 : 1, ["msg"] = valid ? "ok" : "bad signature" };
        return Results.Text(new JsonObject { ["data"] = inner.ToJsonString() }.ToJsonString(), "application/json");
    }

    private IResult Router(HttpRequest request)
    {
        var host = request.Query["host"].ToString();
        var expected = Md5Hex(host + "|" + settings.RouterSignKey);
        if (!string.Equals(expected, request.Query["sign"].ToString(), StringComparison.OrdinalIgnoreCase))
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        var reserve = settings.ReserveHosts ?? [request.Host.Value ?? ""];
        var hosts = new JsonArray(reserve.Select(h => (JsonNode)JsonValue.Create(h)).ToArray());
        return Results.Text(new JsonObject { ["kxbgp"] = 1, ["hosts"] = hosts }.ToJsonString(), "application/json");
    }

    private string ReportsPage()
    {
        var page = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Reports</title></head><body>");
        var reports = Reports;
        page.Append("<h1>Reports received: ").Append(reports.Count).Append("</h1><table border=\"1\">")
            .Append("<tr><th>time</th><th>tid</th><th>project</th><th>signature</th><th>data</th></tr>");
        foreach (var r in reports.Reverse())
        {
            page.Append("<tr><td>").Append(r.At.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(r.Tid))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(r.ProjectId))
                .Append("</td><td>").Append(r.SignatureValid ? "valid" : "INVALID")
                .Append("</td><td><code>").Append(WebUtility.HtmlEncode(r.Data)).Append("</code></td></tr>");
        }
        page.Append("</table><h2>Acceleration error logs: ").Append(_errorLogs.Count).Append("</h2><ul>");
        foreach (var log in ErrorLogs)
        {
            page.Append("<li><code>").Append(WebUtility.HtmlEncode(log)).Append("</code></li>");
        }
        return page.Append("</ul></body></html>").ToString();
    }
}
