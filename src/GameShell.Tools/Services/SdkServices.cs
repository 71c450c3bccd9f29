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
/// event reporting (parameter order, tid and signature checked; reports kept and listed on a page),
/// acceleration router (signature checked), speed test and error log. Paths are under
/// <see cref="Prefix"/>; the speed test sits where the SDK looks for it on every reserve host. A
/// configured main service host can be made to fail, so the SDK's router chain is exercised.
/// </summary>
internal sealed class SdkServices(ServiceSettings settings)
{
    public const string Prefix = "/kxsvc";
    public const string SpeedTestPath = "/kxbgp/speed";

    private readonly ConcurrentQueue<ReceivedReport> _reports = new();
    private readonly ConcurrentQueue<string> _errorLogs = new();
    private int _mainHostRefusals;

    /// <summary>The query parameters of a report, in the order the reporting service requires.</summary>
    public static readonly string[] ReportParameters = ["projectId", "tid", "ts", "sign", "data"];

    public IReadOnlyList<ReceivedReport> Reports => _reports.ToArray();

    public IReadOnlyList<string> ErrorLogs => _errorLogs.ToArray();

    /// <summary>Requests answered 503 because they came to the failing main host.</summary>
    public int MainHostRefusals => Volatile.Read(ref _mainHostRefusals);

    public void Map(WebApplication app)
    {
        app.MapGet(Prefix + "/cfg", () => Results.Text(settings.RemoteConfig.ToJsonString(), "application/json"))
            .AddEndpointFilter((context, next) => FailOnMainHost(context.HttpContext.Request) ?? next(context));
        app.MapGet(Prefix + "/report", Report)
            .AddEndpointFilter((context, next) => FailOnMainHost(context.HttpContext.Request) ?? next(context));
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

    /// <summary>503 for a request to the failing main host while it still fails; null lets the request through.</summary>
    private ValueTask<object?>? FailOnMainHost(HttpRequest request)
    {
        if (settings.FailingMainHost.Length == 0
            || !string.Equals(request.Host.Host, settings.FailingMainHost, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var refusal = Interlocked.Increment(ref _mainHostRefusals);
        if (settings.MainHostFailures is { } limit && refusal > limit)
        {
            Interlocked.Decrement(ref _mainHostRefusals);
            return null;
        }
        return ValueTask.FromResult<object?>(Results.Text("main service host unavailable", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable));
    }

    private IResult Report(HttpRequest request)
    {
        var query = request.Query;
        var time = query["ts"].ToString();
        var data = query["data"].ToString();
        var tid = query["tid"].ToString();
        var valid = CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Md5Hex(settings.ReportSalt + time + data)),
            Encoding.ASCII.GetBytes(query["sign"].ToString().ToLowerInvariant()));
        var refusal = ReportRefusal(request.QueryString.Value ?? "", tid, data, valid);
        // The report page shows when a report came in, on the wall clock.
        #pragma warning disable RS0030
        _reports.Enqueue(new ReceivedReport(DateTime.Now, query["projectId"].ToString(), tid, time, data, valid, refusal));
        #pragma warning restore RS0030
        var inner = new JsonObject { ["code"] = refusal.Length == 0 ? 0 : 1, ["msg"] = refusal.Length == 0 ? "ok" : refusal };
        return Results.Text(new JsonObject { ["data"] = inner.ToJsonString() }.ToJsonString(), "application/json");
    }

    /// <summary>Why a report is refused, or "" when it is accepted: the checks a real service makes, in its order.</summary>
    private static string ReportRefusal(string rawQuery, string tid, string data, bool signatureValid)
    {
        var names = rawQuery.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => Uri.UnescapeDataString(pair.Split('=', 2)[0])).ToArray();
        if (!names.SequenceEqual(ReportParameters, StringComparer.Ordinal))
        {
            return "parameters must be " + string.Join(", ", ReportParameters) + " in this order, got " + string.Join(", ", names);
        }
        if (tid.Length == 0)
        {
            return "tid missing";
        }
        if (!IsJsonObject(data))
        {
            return "data is not a JSON object";
        }
        return signatureValid ? "" : "bad signature";
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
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
            .Append("<tr><th>time</th><th>tid</th><th>project</th><th>signature</th><th>answer</th><th>data</th></tr>");
        foreach (var r in reports.Reverse())
        {
            page.Append("<tr><td>").Append(r.At.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(r.Tid))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(r.ProjectId))
                .Append("</td><td>").Append(r.SignatureValid ? "valid" : "INVALID")
                .Append("</td><td>").Append(r.Accepted ? "accepted" : "refused: " + WebUtility.HtmlEncode(r.Refusal))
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
