/*
 * Turns a start-up report into one line of UTF-8 JSON and back. StartupReport.ToJson and FromJson
 * lead here, and StartupReportFolder stores the bytes and reads them again. Writing names each
 * property by hand, while reading matches names through the camelCase policy of
 * StartupReportJsonContext, so the two sides agree only as long as the literals here equal the
 * camelCased field names. Reading then checks the id, start time and outcome and replaces null
 * texts and collections, so a record that comes back can be walked without null checks on them.
 */
using System.Text.Json;

namespace GameShell;

/// <summary>
/// The start-up report's JSON. Written by hand over <see cref="Utf8JsonWriter"/>: the start-up
/// writes it after every step, before the game's entry, where the serializer's first use would
/// cost tens of milliseconds. Read by the serializer (<see cref="StartupReportJsonContext"/>),
/// which only the sending and the tools do, off the start-up's way.
/// </summary>
internal static class StartupReportJson
{
    /// <summary>
    /// A field added to StartupReport must be added here as well: left out, it is not written,
    /// raises no error, and reads back as its initial value. The default writer options add no
    /// indentation and escape line breaks inside texts, which keeps the record on one line.
    /// </summary>
    public static byte[] Write(StartupReport report)
    {
        // 2048 is only the initial capacity; the buffer grows for longer records.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(2048);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", report.Id);
            json.WriteString("installId", report.InstallId);
            // The offset is dropped but the instant kept: 12:00 at +02:00 is written as 10:00 with
            // a "Z". FileNameOf uses the same UTC time.
            json.WriteString("startedAt", report.StartedAt.UtcDateTime);
            json.WriteString("updatedAt", report.UpdatedAt.UtcDateTime);
            json.WriteNumber("attempt", report.Attempt);
            json.WriteString("shellVersion", report.ShellVersion);
            // A null string is written as a JSON null, so the optional texts need no branch of
            // their own.
            json.WriteString("appVersion", report.AppVersion);
            json.WriteString("appId", report.AppId);
            json.WriteString("playMode", report.PlayMode);
            json.WriteString("packMode", report.PackMode);
            WriteVersions(json, "packsBefore", report.PacksBefore);
            WriteVersions(json, "packsAfter", report.PacksAfter);
            json.WriteString("stage", report.Stage);
            WriteTimes(json, "steps", report.Steps);
            WriteTimes(json, "spans", report.Spans);
            json.WriteStartArray("downloads");
            foreach (var download in report.Downloads)
            {
                json.WriteStartObject();
                json.WriteString("pack", download.Pack);
                json.WriteNumber("version", download.Version);
                json.WriteString("kind", download.Kind);
                json.WriteNumber("bytes", download.Bytes);
                json.WriteString("cdn", download.Cdn);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("retries");
            foreach (var retry in report.Retries)
            {
                json.WriteStartObject();
                json.WriteString("what", retry.What);
                json.WriteString("reason", retry.Reason);
                json.WriteNumber("count", retry.Count);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteString("outcome", report.Outcome);
            json.WriteString("reason", report.Reason);
            // Zero is a value here and is written as 0; only a missing time becomes null.
            if (report.TimeToGameMs is { } toGame)
            {
                json.WriteNumber("timeToGameMs", toGame);
            }
            else
            {
                json.WriteNull("timeToGameMs");
            }
            if (report.Fallback is { } fallback)
            {
                json.WriteStartObject("fallback");
                json.WriteNumber("from", fallback.From);
                json.WriteNumber("to", fallback.To);
                json.WriteString("reason", fallback.Reason);
                json.WriteEndObject();
            }
            else
            {
                json.WriteNull("fallback");
            }
            json.WriteStartArray("cdnProblems");
            foreach (var problem in report.CdnProblems)
            {
                json.WriteStringValue(problem);
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        // Read only after the using block, because disposing the writer flushes its last bytes
        // into the buffer.
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="JsonException">The bytes are not a start-up report; the message says why.</exception>
    public static StartupReport Read(ReadOnlySpan<byte> utf8)
    {
        // The JSON text "null" deserializes to null without an error, so it is turned into the
        // JsonException that StartupReportFolder.Read catches to pass a file over.
        var report = JsonSerializer.Deserialize(utf8, StartupReportJsonContext.Default.StartupReport)
            ?? throw new JsonException("a start-up report is a JSON object, not null");
        if (string.IsNullOrEmpty(report.Id))
        {
            throw new JsonException("the start-up report has no id");
        }
        // StartupReportFolder.Remove applies the same test, so a record with another form of id
        // could not be removed by it.
        if (!StartupReport.IsId(report.Id))
        {
            throw new JsonException($"the start-up report's id \"{report.Id}\" is not 32 lowercase hexadecimal digits");
        }
        // A missing startedAt leaves the field at its default, the first instant of year 1.
        if (report.StartedAt == default)
        {
            throw new JsonException($"the start-up report {report.Id} has no startedAt");
        }
        if (string.IsNullOrEmpty(report.Outcome))
        {
            throw new JsonException($"the start-up report {report.Id} has no outcome");
        }
        // A null where the record holds a list or a text reads as empty, so readers need not ask.
        report.InstallId ??= "";
        report.ShellVersion ??= "";
        report.PlayMode ??= "";
        report.PackMode ??= "";
        report.Stage ??= StartupStage.Start;
        // An absent key keeps the field's initial empty dictionary; only an explicit null needs
        // this.
        report.PacksBefore ??= [];
        report.PacksAfter ??= [];
        report.Steps = NoNulls(report.Steps, report, "steps");
        report.Spans = NoNulls(report.Spans, report, "spans");
        report.Downloads = NoNulls(report.Downloads, report, "downloads");
        report.Retries = NoNulls(report.Retries, report, "retries");
        report.CdnProblems = NoNulls(report.CdnProblems, report, "cdnProblems");
        return report;
    }

    /// <summary>
    /// Null lists become empty, but a null element refuses the whole record: "steps": null gives an
    /// empty list, "steps": [null] throws.
    /// </summary>
    private static List<T> NoNulls<T>(List<T>? list, StartupReport report, string name)
        where T : class =>
        list == null ? []
        : list.Contains(null!) ? throw new JsonException($"the start-up report {report.Id} has a null in {name}")
        : list;

    /// <summary>
    /// Pack names become property names unchanged, as in {"Dll": 12}; no versions gives {}.
    /// </summary>
    private static void WriteVersions(Utf8JsonWriter json, string name, Dictionary<string, int> versions)
    {
        json.WriteStartObject(name);
        foreach (var (pack, version) in versions)
        {
            json.WriteNumber(pack, version);
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// An array rather than an object keeps the order and lets a name occur twice.
    /// </summary>
    private static void WriteTimes(Utf8JsonWriter json, string name, List<StartupReportTime> times)
    {
        json.WriteStartArray(name);
        foreach (var time in times)
        {
            json.WriteStartObject();
            json.WriteString("name", time.Name);
            json.WriteNumber("ms", time.Ms);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
