using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace GameShell.Tools.Services;

/// <summary>
/// The figures of a store's starts, as the dashboard draws them, the JSON endpoint gives them and
/// <c>gameshell report</c> prints them: how many starts reached each stage, why the others failed,
/// how long the way to the game took (median and 95th percentile) by app version and by day, the
/// bytes of each pack version's updates, which pack versions the installs hold now, and the last
/// failed starts.
/// </summary>
internal sealed class StartupSummary
{
    /// <summary>How many of the newest failed starts are listed.</summary>
    public const int LastFailedCount = 50;

    /// <summary>The stages of the funnel, in order.</summary>
    public static IReadOnlyList<string> Stages => [StartupStage.Start, StartupStage.Manifest, StartupStage.Update, StartupStage.Code, StartupStage.Game];

    // The last retry of a start ("Dll_Patch_1_2: HTTP 404"), which says where one without a reason was stuck.
    private const string LastRetry = """
        CASE WHEN json_array_length(record, '$.retries') > 0
            THEN json_extract(record, '$.retries[#-1].what') || ': ' || json_extract(record, '$.retries[#-1].reason') END
        """;

    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    /// <summary>Per stage, the starts that got at least that far; the first is every start.</summary>
    public required IReadOnlyList<FunnelRow> Funnel { get; init; }

    /// <summary>Starts that ended without the game (a start still running is not counted).</summary>
    public required int Failed { get; init; }

    /// <summary>Failed starts by reason (where a start gave none, its outcome and its last retry), most first.</summary>
    public required IReadOnlyList<ReasonRow> Failures { get; init; }

    public required IReadOnlyList<TimeRow> TimeToGameByVersion { get; init; }

    /// <summary>By the UTC day the start began.</summary>
    public required IReadOnlyList<TimeRow> TimeToGameByDay { get; init; }

    /// <summary>Downloads by pack, version and kind, with their bytes.</summary>
    public required IReadOnlyList<BytesRow> UpdateBytes { get; init; }

    /// <summary>Installs by the version of each pack their newest start held (after its update, or before it when it got no further).</summary>
    public required IReadOnlyList<PackRow> PackVersions { get; init; }

    /// <summary>The newest failed starts, newest first, at most <see cref="LastFailedCount"/>.</summary>
    public required IReadOnlyList<FailedRow> LastFailed { get; init; }

    public int Starts => Funnel[0].Starts;

    /// <summary>"12 starts, 9 reached the game, 2 failed".</summary>
    public string Totals => Invariant($"{Count(Starts, "start")}, {Funnel[^1].Starts} reached the game, {Failed} failed");

    public sealed record FunnelRow(string Stage, int Starts);

    public sealed record ReasonRow(string Reason, int Starts);

    /// <summary>Times to the game of the starts under one key (an app version, a day) that reached it.</summary>
    public sealed record TimeRow(string Key, int Starts, double MedianMs, double P95Ms);

    public sealed record BytesRow(string Pack, int Version, string Kind, int Downloads, long Bytes);

    public sealed record PackRow(string Pack, int Version, int Installs);

    public sealed record FailedRow(string Id, string StartedAt, string? AppVersion, string Stage, string Outcome, string? Reason, string? LastRetry);

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    /// <summary>The figures as lines for a terminal.</summary>
    public void Print(TextWriter output)
    {
        output.WriteLine(Totals);
        output.WriteLine("funnel (starts that reached each stage):");
        foreach (var row in Funnel)
        {
            output.WriteLine(Invariant($"  {row.Stage,-10}{row.Starts,6}  {(Starts == 0 ? 0 : 100.0 * row.Starts / Starts),5:0.#}%"));
        }
        Section(output, "failure reasons", Failures, r => Invariant($"{r.Starts,6}  {r.Reason}"));
        Section(output, "time to the game by app version (median, 95th percentile)", TimeToGameByVersion, TimeLine);
        Section(output, "time to the game by day (UTC)", TimeToGameByDay, TimeLine);
        Section(output, "update bytes by pack version", UpdateBytes,
            b => Invariant($"{b.Pack + " " + b.Version + " " + b.Kind,-20}{b.Bytes,14:N0} bytes in {Count(b.Downloads, "download")}"));
        Section(output, "pack versions in the field (the newest start of each install)", PackVersions,
            p => Invariant($"{p.Pack + " " + p.Version,-20}{Count(p.Installs, "install"),12}"));
        Section(output, Invariant($"the last {LastFailedCount} failed starts, newest first"), LastFailed,
            f => $"{f.StartedAt}  app {f.AppVersion ?? "?"}  reached {f.Stage}  {f.Outcome}{(f.Reason is { Length: > 0 } reason ? ": " + reason : "")}"
                + $"{(f.LastRetry is { } retry ? "  last retry " + retry : "")}  ({f.Id})");
    }

    private static void Section<T>(TextWriter output, string title, IReadOnlyList<T> rows, Func<T, string> line)
    {
        output.WriteLine(title + ":" + (rows.Count == 0 ? " none" : ""));
        foreach (var row in rows)
        {
            output.WriteLine("  " + line(row));
        }
    }

    private static string TimeLine(TimeRow row) =>
        Invariant($"{row.Key,-12}{Count(row.Starts, "start"),12}  median {Seconds(row.MedianMs),9}  95th percentile {Seconds(row.P95Ms),9}");

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>
    /// The <paramref name="p"/> quantile (0 to 1) of ascending <paramref name="sorted"/>, between the
    /// two nearest values, to the thousandth (of a millisecond), so no rounding noise shows.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        var rank = p * (sorted.Count - 1);
        var below = (int)Math.Floor(rank);
        var above = Math.Min(below + 1, sorted.Count - 1);
        return Math.Round(sorted[below] + ((rank - below) * (sorted[above] - sorted[below])), 3);
    }

    /// <summary>Reads the figures from the tables of <see cref="StartupReportStore"/>.</summary>
    public static StartupSummary Read(SqliteConnection connection)
    {
        var ended = new Dictionary<string, object?> { ["$game"] = StartupOutcome.Game, ["$running"] = StartupOutcome.Running };
        var stages = Stages;
        var reached = new int[stages.Count];
        foreach (var (stage, count) in Rows(connection, "SELECT stage, COUNT(*) FROM startup_reports GROUP BY stage", null, r => (r.GetString(0), r.GetInt32(1))))
        {
            // A stage this tool does not know still counts as a start.
            for (var i = 0; i <= Math.Max(0, StartupStage.Rank(stage)); i++)
            {
                reached[i] += count;
            }
        }
        return new StartupSummary
        {
            Funnel = stages.Select((s, i) => new FunnelRow(s, reached[i])).ToList(),
            Failed = Rows(connection, "SELECT COUNT(*) FROM startup_reports WHERE outcome NOT IN ($game, $running)", ended, r => r.GetInt32(0))[0],
            Failures = Rows(connection, $"""
                SELECT COALESCE(NULLIF(reason, ''), outcome || COALESCE(', retrying ' || {LastRetry}, '')) AS why, COUNT(*) AS starts
                FROM startup_reports WHERE outcome NOT IN ($game, $running) GROUP BY why ORDER BY starts DESC, why
                """, ended, r => new ReasonRow(r.GetString(0), r.GetInt32(1))),
            TimeToGameByVersion = Times(connection, "COALESCE(app_version, '')"),
            TimeToGameByDay = Times(connection, "substr(started_at, 1, 10)"),
            UpdateBytes = Rows(connection, """
                SELECT pack, version, kind, COUNT(*), SUM(bytes) FROM startup_downloads GROUP BY pack, version, kind ORDER BY pack, version, kind
                """, null, r => new BytesRow(r.GetString(0), r.GetInt32(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4))),
            PackVersions = Rows(connection, """
                WITH newest AS (SELECT id FROM (SELECT id, ROW_NUMBER() OVER (PARTITION BY install_id ORDER BY started_at DESC, id DESC) AS n
                    FROM startup_reports) WHERE n = 1)
                SELECT p.pack, COALESCE(p.version_after, p.version_before) AS version, COUNT(*) FROM startup_packs p JOIN newest ON newest.id = p.report_id
                GROUP BY p.pack, version ORDER BY p.pack, version
                """, null, r => new PackRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2))),
            LastFailed = Rows(connection, $"""
                SELECT id, started_at, app_version, stage, outcome, reason, {LastRetry} FROM startup_reports WHERE outcome NOT IN ($game, $running)
                ORDER BY started_at DESC, id DESC LIMIT $limit
                """, new(ended) { ["$limit"] = LastFailedCount },
                r => new FailedRow(r.GetString(0), r.GetString(1), Text(r, 2), r.GetString(3), r.GetString(4), Text(r, 5), Text(r, 6))),
        };
    }

    // The key is one of the two expressions above, never a caller's text.
    private static List<TimeRow> Times(SqliteConnection connection, string key) =>
        Rows(connection, $"SELECT {key} AS k, time_to_game_ms FROM startup_reports WHERE time_to_game_ms IS NOT NULL ORDER BY k, time_to_game_ms", null,
                r => (Key: r.GetString(0), Ms: r.GetDouble(1)))
            .GroupBy(t => t.Key, StringComparer.Ordinal)
            .Select(g =>
            {
                var sorted = g.Select(t => t.Ms).ToList();
                return new TimeRow(g.Key, sorted.Count, Percentile(sorted, 0.5), Percentile(sorted, 0.95));
            })
            .ToList();

    private static string? Text(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetString(column);

    private static List<T> Rows<T>(SqliteConnection connection, string sql, Dictionary<string, object?>? parameters, Func<SqliteDataReader, T> row)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters ?? [])
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(row(reader));
        }
        return rows;
    }

    /// <summary>"1 start", "2 starts".</summary>
    public static string Count(int count, string thing) => Invariant($"{count} {thing}{(count == 1 ? "" : "s")}");

    /// <summary>A figure in milliseconds as the page and the terminal show it.</summary>
    public static string Seconds(double ms) => (ms / 1000).ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
