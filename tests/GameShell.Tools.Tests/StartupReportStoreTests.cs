/*
 * Exercises the start-up report store from several sides: direct calls, the HTTP endpoint of the
 * serve app, the dashboard page and the report verb. Most tests build records with Start or
 * Fixture, put them in a store on disk or in memory, and compare what Summarize derives with
 * figures worked out by hand. Where the summary alone can't prove a point, a second plain SQLite
 * connection reads the tables or plants a trigger in the same file. The expected numbers hang on
 * the exact times, versions and byte counts in Fixture, so a change there has to be carried
 * through the assertions of each test that uses it.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using GameShell.TestSupport;
using GameShell.Tools.Commands;
using GameShell.Tools.Services;
using Microsoft.Data.Sqlite;

namespace GameShell.Tools.Tests;

/// <summary>The start-up report store, its summary, its endpoint and the report verb, on eleven hand-made starts.</summary>
[RunsInParallel]
public sealed class StartupReportStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share this
    /// folder or the output it keeps.
    /// </summary>
    private readonly ToolRun _tool = new();

    /// <summary>
    /// Deletes the temporary folder. The stores and connections are locals in using statements, so
    /// they are closed before this runs.
    /// </summary>
    public void Dispose() => _tool.Dispose();

    /// <summary>
    /// Eleven distinct starts go in, some of them repeatedly, and each figure of the summary is
    /// then checked against a hand calculation.
    /// </summary>
    [Fact]
    public void The_summary_counts_each_start_once_and_gives_the_funnel_reasons_percentiles_bytes_and_pack_versions()
    {
        using var store = StartupReportStore.Open(_tool.PathOf("db"));
        var starts = Fixture();
        // The first start comes twice in one post and again later, with another outcome: the first copy stays.
        Assert.Equal(starts.Select(s => s.Id), store.Store([starts[0], .. starts, starts[0]]));
        // Same id as the first start but an earlier stage and an error. Store still names the id,
        // which tells the sender it is held, yet the row must not change; the outcome query at the
        // end proves that.
        var again = Start(1, "i1", "2026-12-31T02:00:00+08:00", "1.0.0", StartupStage.Manifest, StartupOutcome.Error, reason: "a later copy");
        Assert.Equal([again.Id], store.Store([again]));

        var summary = store.Summarize();

        // A start counts at its last stage and at each one before it. Start 11 stops at start, 3
        // at manifest, 4 at update and 10 at code, so the counts fall by one each time: 11, 10, 9,
        // 8, 7.
        Assert.Equal([("start", 11), ("manifest", 10), ("update", 9), ("code", 8), ("game", 7)], summary.Funnel.Select(f => (f.Stage, f.Starts)));
        // Starts 3, 4 and 10. Start 11 is still running, so it is neither failed nor among those
        // that reached the game.
        Assert.Equal(3, summary.Failed);
        // A start without a reason is told by its outcome and its last retry.
        Assert.Equal([("ended before the game, retrying Dll_Packer_2: HTTP 503", 1), ("the CDN answered 404 for ResVersionConfig.json", 1), ("the entry threw", 1)],
            summary.Failures.Select(f => (f.Reason, f.Starts)));
        // 1.0.0: 1000 and 3000 ms; 1.1.0: 2000, 2100, 2200, 2400, 9000 ms. The first start began on
        // the 30th in UTC, though on the 31st where it was.
        Assert.Equal([("1.0.0", 2, 2000.0, 2900.0), ("1.1.0", 5, 2200.0, 7680.0)],
            summary.TimeToGameByVersion.Select(t => (t.Key, t.Starts, t.MedianMs, t.P95Ms)));
        // Six starts fall on the 31st: 2000, 2100, 2200, 2400, 3000 and 9000 ms. The median is
        // halfway between 2200 and 2400; the 95th percentile has rank 0.95 * 5 = 4.75, so 3000 +
        // 0.75 * 6000 = 7500.
        Assert.Equal([("2026-12-30", 1, 1000.0, 1000.0), ("2026-12-31", 6, 2300.0, 7500.0)],
            summary.TimeToGameByDay.Select(t => (t.Key, t.Starts, t.MedianMs, t.P95Ms)));
        // Grouped by pack, version and kind. The full Dll downloads are 700 bytes from start 4 and
        // 1000 from start 5, so bytes count even when the start never reached the game.
        Assert.Equal([("Dll", 2, "full", 2, 1700L), ("Dll", 2, "patch", 1, 300L), ("Res", 3, "split", 1, 4000L)],
            summary.UpdateBytes.Select(b => (b.Pack, b.Version, b.Kind, b.Downloads, b.Bytes)));
        // The newest start of each of the nine installs: two still at Dll 1 (one got no further than
        // the version it had), six at 2, one at 3 (its start before had 2); one install holds Res 3.
        Assert.Equal([("Dll", 1, 2), ("Dll", 2, 6), ("Dll", 3, 1), ("Res", 3, 1)], summary.PackVersions.Select(p => (p.Pack, p.Version, p.Installs)));
        // Newest first by start time. Start 4 had two retries, and only the last one, HTTP 503, is
        // given; its reason stays null here, while the failure list above puts a sentence together
        // from the outcome and that retry.
        Assert.Equal([(Id(10), StartupOutcome.Error, "the entry threw", null), (Id(4), StartupOutcome.EndedBeforeGame, null, "Dll_Packer_2: HTTP 503"),
                (Id(3), StartupOutcome.Error, "the CDN answered 404 for ResVersionConfig.json", null)],
            summary.LastFailed.Select(f => (f.Id, f.Outcome, f.Reason, f.LastRetry)));

        // A second connection to the same file, opened while the store is still open, checks the
        // rows themselves and not what the summary makes of them.
        using var sql = Connect(_tool.PathOf("db"));
        Assert.Equal(11L, Scalar(sql, "SELECT COUNT(*) FROM startup_reports"));
        Assert.Equal("game", Scalar(sql, $"SELECT outcome FROM startup_reports WHERE id = '{Id(1)}'"));
        // One download each from starts 1 and 4 and two from start 5. The repeated copies of start
        // 1 added no further download rows.
        Assert.Equal(4L, Scalar(sql, "SELECT COUNT(*) FROM startup_downloads"));
    }

    [Fact]
    public void Only_the_newest_fifty_failed_starts_are_listed_newest_first_while_every_one_is_counted()
    {
        // The failed starts are one minute apart, from 00:01 to 00:55. Start 56 is the newest of
        // all but reached the game, so it must not take a place in the list.
        using var store = StartupReportStore.InMemory();
        var failed = Enumerable.Range(1, 55)
            .Select(i => Start(i, "i" + i, Invariant($"2026-12-31T00:{i:00}:00Z"), "1.0.0", StartupStage.Manifest, StartupOutcome.Error, reason: "r" + i))
            .Append(Start(56, "i56", "2026-12-31T01:00:00Z", "1.0.0", StartupStage.Game, StartupOutcome.Game, toGame: 10))
            .ToList();
        store.Store(failed);

        var summary = store.Summarize();

        Assert.Equal(55, summary.Failed);
        // Ids 55 down to 6; the five oldest failures drop out.
        Assert.Equal(Enumerable.Range(6, 50).Reverse().Select(Id), summary.LastFailed.Select(f => f.Id));
        // Each failure has its own reason, r1 to r55, so this shows that the limit of fifty does
        // not apply to the grouped reasons.
        Assert.Equal(55, summary.Failures.Count);
    }

    /// <summary>
    /// The rank is p * (n - 1), counted from zero, and the result is interpolated between its
    /// neighbours. For 1 to 20 at 0.95 the rank is 18.05, which gives 19 + 0.05 * 1 = 19.05. A
    /// single value is its own percentile.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 5.0 }, 0.95, 5.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.5)]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, 0.5, 2.0)]
    [InlineData(new[] { 10.0, 20.0 }, 0.95, 19.5)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0, 7.0, 8.0, 9.0, 10.0, 11.0, 12.0, 13.0, 14.0, 15.0, 16.0, 17.0, 18.0, 19.0, 20.0 }, 0.95, 19.05)]
    public void Percentiles_lie_between_the_two_nearest_values(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, StartupSummary.Percentile(sorted, p), 9);

    [Fact]
    public async Task The_endpoint_names_every_id_it_holds_refuses_lines_that_are_no_record_and_names_none_when_it_cannot_write()
    {
        using var store = StartupReportStore.Open(_tool.PathOf("db"));
        await using var app = ServeCommand.Build(_tool.Folder("cdn"), 0, TextWriter.Null, startupReports: store);
        await app.StartAsync();
        var url = LoopbackWebApp.BaseUrl(app) + StartupReportService.ReportsPath;
        using var http = new HttpClient();
        var starts = Fixture();
        // Six lines: two good records, one that is not JSON, a blank one, a record whose id is no
        // longer 32 hex digits, and the first record again. Both LF and CRLF endings occur.
        var body = Lines(starts[0], starts[1]) + "not json\n\r\n" + Encoding.UTF8.GetString(starts[2].ToJson()).Replace(Id(3), "../../etc", StringComparison.Ordinal) + "\r\n"
            + Lines(starts[0]);

        var (status, answer) = await Post(http, url, body);

        Assert.Equal(HttpStatusCode.OK, status);
        // The first record came twice in the post but is named once.
        Assert.Equal([Id(1), Id(2)], answer!["stored"]!.AsArray().Select(s => (string)s!));
        Assert.Equal([3, 5], answer["refused"]!.AsArray().Select(r => (int)r!["line"]!));
        Assert.All(answer["refused"]!.AsArray(), r => Assert.NotEqual("", (string)r!["reason"]!));
        // Sent again (the answer was lost on its way): named again, kept once.
        (_, answer) = await Post(http, url, Lines(starts[1], starts[3]));
        Assert.Equal([Id(2), Id(4)], answer!["stored"]!.AsArray().Select(s => (string)s!));
        // Starts 1, 2 and 4; start 2 was sent in both posts.
        Assert.Equal(3, store.Summarize().Starts);
        Assert.Equal(store.Summarize().ToJson(), await http.GetStringAsync(LoopbackWebApp.BaseUrl(app) + StartupReportService.SummaryPath));

        // The disk is full, say: the database refuses every new row.
        using (var sql = Connect(_tool.PathOf("db")))
        {
            // RAISE(ABORT) makes the insert fail inside SQLite, so the store meets a real database
            // error. Existing rows stay readable, which the last count relies on.
            Scalar(sql, "CREATE TRIGGER refuse BEFORE INSERT ON startup_reports BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");
        }
        (status, answer) = await Post(http, url, Lines(starts[4]));
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Null(answer);
        Assert.Equal(3, store.Summarize().Starts);
    }

    [Fact]
    public void The_dashboard_escapes_what_records_say_and_fetches_nothing()
    {
        using var store = StartupReportStore.InMemory();
        store.Store([Start(1, "i1", "2026-12-31T00:00:00Z", "<b>1</b>", StartupStage.Start, StartupOutcome.Error, reason: "<script>alert(1)</script> & \"quoted\"")]);

        var page = StartupDashboardPage.Html(store.Summarize());

        // This also bars a script element of the page's own, as the next check bars a b element;
        // adding either to the page's markup fails the test.
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<b>", page, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; &amp; &quot;quoted&quot;", page, StringComparison.Ordinal);
        // Nothing is loaded from anywhere: the SVG namespace is the only address on the page.
        Assert.Equal(["http://www.w3.org/2000/svg"], System.Text.RegularExpressions.Regex.Matches(page, "(?:https?:)?//[^\"\\s<]+").Select(m => m.Value).Distinct());
    }

    [Fact]
    public void Report_prints_the_same_figures_from_a_data_folder_as_from_the_database_and_passes_over_a_file_that_is_no_record()
    {
        var data = _tool.PathOf("data");
        var folder = new StartupReportFolder(data);
        Directory.CreateDirectory(folder.Path);
        // Fixture builds new but equal records on each call, so the folder and the database below
        // hold the same eleven starts.
        foreach (var start in Fixture())
        {
            File.WriteAllBytes(Path.Combine(folder.Path, StartupReportFolder.FileNameOf(start)), start.ToJson());
        }
        // JSON cut off after the key. The verb must still succeed, name this file on stderr and
        // leave it out of the figures.
        File.WriteAllText(Path.Combine(folder.Path, "20261231T000000Z-broken.json"), "{\"id\":");
        // The block closes the store before the verb opens the same database.
        using (var store = StartupReportStore.Open(_tool.PathOf("db")))
        {
            store.Store(Fixture());
        }

        _tool.Ok("report", data);
        // Each run replaces Out and Error, so the text is kept before the next one.
        var fromFolder = _tool.Out;
        Assert.Contains("passed over reports/20261231T000000Z-broken.json: ", _tool.Error);
        _tool.Ok("report", _tool.PathOf("db"));
        var fromDatabase = _tool.Out;
        // The database may be named by its file as well as by its folder.
        _tool.Ok("report", Path.Combine(_tool.PathOf("db"), StartupReportStore.FileName), "--json");

        // Compared from the second line on; the first line is left out.
        Assert.Equal(fromFolder.Split('\n')[1..], fromDatabase.Split('\n')[1..]);
        Assert.Contains("11 starts, 7 reached the game, 3 failed", fromDatabase);
        Assert.Contains("  game           7   63.6%", fromDatabase);
        Assert.Contains("  1.1.0           5 starts  median    2.20 s  95th percentile    7.68 s", fromDatabase);
        Assert.Equal(7, (int)JsonNode.Parse(_tool.Out)!["funnel"]![4]!["starts"]!);
    }

    [Theory]
    [InlineData(new string[0], 2, "gameshell report: error: expected DB_OR_DIR, got 0 argument(s).")]
    [InlineData(new[] { "missing" }, 1, "missing: no such file or folder.")]
    [InlineData(new[] { "empty" }, 1, "holds neither startup-reports.sqlite (gameshell serve --services) nor a \"reports\" folder")]
    [InlineData(new[] { "empty/text.sqlite" }, 1, "cannot open the start-up report database: ")]
    [InlineData(new[] { "empty/other.sqlite" }, 1, "not a start-up report database (made by gameshell serve --services).")]
    [InlineData(new[] { "empty/newer.sqlite" }, 1, "made by a newer gameshell (schema 2); use that one to read it.")]
    public void Report_refuses_what_is_no_report_store_in_the_tools_words(string[] names, int code, string message)
    {
        // The folder is made for each case and holds only files under other names, so naming the
        // folder itself gives the "holds neither" message. Nothing creates "missing".
        var empty = _tool.Folder("empty", ("text.sqlite", "not a database"u8.ToArray()));
        foreach (var (name, sql) in new[] { ("other.sqlite", "CREATE TABLE t (x)"), ("newer.sqlite", "PRAGMA user_version = 2") })
        {
            // Opening a path that does not exist creates the file, which is how both foreign
            // databases come about.
            using var connection = Connect(empty, name);
            Scalar(connection, sql);
        }

        // No names means no argument after the verb, a usage error with code 2; a store that
        // cannot be read gives 1.
        Assert.Equal(code, _tool.Run(["report", .. names.Select(_tool.PathOf)]));
        Assert.StartsWith("gameshell report: error: ", _tool.Error, StringComparison.Ordinal);
        Assert.Contains(message, _tool.Error, StringComparison.Ordinal);
    }

    // Eleven starts of nine installs over two days (UTC) and two app versions: seven reach the game,
    // three fail (two on the error panel, one killed while updating), one is still running.
    private static List<StartupReport> Fixture() =>
    [
        Start(1, "i1", "2026-12-31T02:00:00+08:00", "1.0.0", StartupStage.Game, StartupOutcome.Game, 1000, after: 2, downloads: [new StartupReportDownload { Pack = "Dll", Version = 2, Kind = "patch", Bytes = 300 }]),
        Start(2, "i1", "2026-12-31T08:00:00Z", "1.0.0", StartupStage.Game, StartupOutcome.Game, 3000, before: 2, after: 3),
        Start(3, "i2", "2026-12-30T09:00:00Z", "1.0.0", StartupStage.Manifest, StartupOutcome.Error, reason: "the CDN answered 404 for ResVersionConfig.json", after: null),
        Start(4, "i2", "2026-12-31T09:00:00Z", "1.1.0", StartupStage.Update, StartupOutcome.EndedBeforeGame, after: null,
            downloads: [new StartupReportDownload { Pack = "Dll", Version = 2, Kind = "full", Bytes = 700 }],
            retries: [new StartupReportRetry { What = "Dll_Packer_2", Reason = "HTTP 404" }, new StartupReportRetry { What = "Dll_Packer_2", Reason = "HTTP 503" }]),
        Start(5, "i3", "2026-12-31T10:00:00Z", "1.1.0", StartupStage.Game, StartupOutcome.Game, 2000, after: 2, res: 3,
            downloads: [new StartupReportDownload { Pack = "Dll", Version = 2, Kind = "full", Bytes = 1000 }, new StartupReportDownload { Pack = "Res", Version = 3, Kind = "split", Bytes = 4000 }]),
        Start(6, "i4", "2026-12-31T11:00:00Z", "1.1.0", StartupStage.Game, StartupOutcome.Game, 2100, before: 2, after: 2),
        Start(7, "i5", "2026-12-31T12:00:00Z", "1.1.0", StartupStage.Game, StartupOutcome.Game, 2200, before: 2, after: 2),
        Start(8, "i6", "2026-12-31T13:00:00Z", "1.1.0", StartupStage.Game, StartupOutcome.Game, 2400, before: 2, after: 2),
        Start(9, "i7", "2026-12-31T14:00:00Z", "1.1.0", StartupStage.Game, StartupOutcome.Game, 9000, before: 2, after: 2),
        Start(10, "i8", "2026-12-31T15:00:00Z", "1.1.0", StartupStage.Code, StartupOutcome.Error, reason: "the entry threw", before: 2, after: 2),
        Start(11, "i9", "2026-12-31T16:00:00Z", "1.1.0", StartupStage.Start, StartupOutcome.Running, after: null),
    ];

    /// <summary>
    /// Builds one record, by default with Dll at version 1 before and after. Passing null for after
    /// leaves the Dll entry out of PacksAfter, and the summary then counts the install at its
    /// version before, as with start 4.
    /// </summary>
    private static StartupReport Start(int n, string install, string started, string app, string stage, string outcome, double? toGame = null, string? reason = null,
        int before = 1, int? after = 1, int? res = null, StartupReportDownload[]? downloads = null, StartupReportRetry[]? retries = null)
    {
        var report = new StartupReport
        {
            Id = Id(n),
            InstallId = install,
            StartedAt = DateTimeOffset.Parse(started, CultureInfo.InvariantCulture),
            UpdatedAt = DateTimeOffset.Parse(started, CultureInfo.InvariantCulture).AddSeconds(1),
            ShellVersion = "0.1.0",
            AppVersion = app,
            PlayMode = "Update",
            PackMode = "File",
            Stage = stage,
            Outcome = outcome,
            Reason = reason,
            TimeToGameMs = toGame,
            Downloads = [.. downloads ?? []],
            Retries = [.. retries ?? []],
        };
        report.PacksBefore["Dll"] = before;
        if (after is { } version)
        {
            report.PacksAfter["Dll"] = version;
        }
        if (res is { } resVersion)
        {
            report.PacksAfter["Res"] = resVersion;
        }
        return report;
    }

    /// <summary>
    /// Always 32 lowercase hex digits, padded with zeros: Id(10) ends in "a", not in "10".
    /// </summary>
    private static string Id(int n) => n.ToString("x32", CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the machine's culture out of the interpolated timestamps.
    /// </summary>
    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    /// <summary>
    /// One JSON record per line, each with its own newline, so results can be joined with further
    /// text.
    /// </summary>
    private static string Lines(params StartupReport[] reports) => string.Concat(reports.Select(r => Encoding.UTF8.GetString(r.ToJson()) + "\n"));

    /// <summary>
    /// The body is parsed only on a success status; for any other the answer is null.
    /// </summary>
    private static async Task<(HttpStatusCode, JsonNode?)> Post(HttpClient http, string url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/x-ndjson");
        using var answer = await http.PostAsync(url, content);
        var text = await answer.Content.ReadAsStringAsync();
        return (answer.StatusCode, answer.IsSuccessStatusCode ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled handle
    /// could keep the temporary folder from being deleted. The caller disposes the connection.
    /// </summary>
    private static SqliteConnection Connect(string folder, string name = StartupReportStore.FileName)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, name), Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Gives the first column of the first row, with integers as long, hence 11L in the checks. It
    /// also runs statements that return no rows, where the result is null.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
