using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;

namespace GameShell.Tools.Services;

/// <summary>
/// The stand-in's start-up report endpoint and dashboard. Records come in as JSON lines; the
/// answer names every id the store now holds (new or kept before), which is what lets the shell
/// remove them, and says why a line was refused. A store that cannot be written answers 500 and
/// names nothing, so the shell sends the same records again later.
/// </summary>
internal sealed class StartupReportService(StartupReportStore store)
{
    public const string ReportsPath = SdkServices.Prefix + "/startup/reports";
    public const string DashboardPath = SdkServices.Prefix + "/startup";
    public const string SummaryPath = SdkServices.Prefix + "/startup/summary.json";

    /// <summary>Well above 100 records of a start-up with many spans and retries.</summary>
    public const long MaxBodyBytes = 16 << 20;

    public void Map(WebApplication app)
    {
        app.MapPost(ReportsPath, (Delegate)Receive);
        app.MapGet(DashboardPath, () => Results.Content(StartupDashboardPage.Html(store.Summarize()), "text/html; charset=utf-8"));
        app.MapGet(SummaryPath, () => Results.Text(store.Summarize().ToJson(), "application/json"));
    }

    private async Task<IResult> Receive(HttpContext context)
    {
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxBodyBytes;
        }
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e)
        {
            return Results.Text(e.Message, "text/plain", statusCode: e.StatusCode);
        }
        var (reports, refused) = Parse(body);
        IReadOnlyList<string> stored;
        try
        {
            stored = store.Store(reports);
        }
        catch (SqliteException e)
        {
            return Results.Text("cannot store the records: " + e.Message, "text/plain", statusCode: StatusCodes.Status500InternalServerError);
        }
        return Results.Bytes(Answer(stored, refused), "application/json");
    }

    /// <summary>The records among the lines of <paramref name="body"/>, and the lines refused (from 1) with why.</summary>
    public static (List<StartupReport> Reports, List<(int Line, string Reason)> Refused) Parse(ReadOnlySpan<byte> body)
    {
        var reports = new List<StartupReport>();
        var refused = new List<(int, string)>();
        var number = 0;
        foreach (var range in body.Split((byte)'\n'))
        {
            number++;
            var line = body[range].TrimEnd((byte)'\r');
            if (line.Trim(" \t"u8).IsEmpty)
            {
                continue;
            }
            try
            {
                reports.Add(StartupReport.FromJson(line));
            }
            catch (JsonException e)
            {
                refused.Add((number, e.Message));
            }
        }
        return (reports, refused);
    }

    // {"stored": [...], "refused": [{"line": N, "reason": "..."}]}: the shell reads only the ids.
    private static byte[] Answer(IReadOnlyList<string> stored, List<(int Line, string Reason)> refused)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("stored");
            foreach (var id in stored)
            {
                json.WriteStringValue(id);
            }
            json.WriteEndArray();
            json.WriteStartArray("refused");
            foreach (var (line, reason) in refused)
            {
                json.WriteStartObject();
                json.WriteNumber("line", line);
                json.WriteString("reason", reason);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
