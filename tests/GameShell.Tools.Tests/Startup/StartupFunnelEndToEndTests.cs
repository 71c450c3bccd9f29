using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using GameShell.Platform;
using GameShell.TestSupport;
using GameShell.Tools.Commands;
using GameShell.Tools.Services;
using GameShell.Tools.Tests.Shipping;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Twenty starts of five installs, each a real app process, against a loopback CDN with faults (the
/// "Dll" pack answered 404, a captive portal answering every request with its sign-in page, a start
/// killed while its pack downloads, a manifest without its signature on a device with no pack) and
/// the stand-in report endpoint, which answers 500 for a while. Then the stand-in's database holds
/// every start once, with its outcome and reasons, and its dashboard, opened in Chromium, shows them.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed partial class StartupFunnelEndToEndTests : IDisposable
{
    private const int GoodFrames = 240;
    private const int StuckFrames = 150;

    // The manifest's signature is tried six times, at most half a second apart here, before the panel.
    private const int PanelFrames = 480;

    private readonly StartupRig _rig = new();
    private readonly StartupReportStore _store;
    private readonly WebApplication _standIn;
    private readonly string _reportsUrl;
    private volatile bool _endpointFails;
    private int _refusedPosts;
    private string _panelLogs = "";
    private string _reportLines = "";
    private TaskCompletionSource _stall = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StartupFunnelEndToEndTests()
    {
        _store = StartupReportStore.Open(_rig.Tool.PathOf("startup-reports"));
        _standIn = ServeCommand.Build(_rig.Tool.Folder("stand-in"), 0, TextWriter.Null, startupReports: _store);
        // The endpoint's bad spell: every post is answered 500 while it lasts.
        _standIn.Use(async (context, next) =>
        {
            if (_endpointFails && context.Request.Path == StartupReportService.ReportsPath)
            {
                Interlocked.Increment(ref _refusedPosts);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }
            await next(context);
        });
        _standIn.StartAsync().GetAwaiter().GetResult();
        _reportsUrl = LoopbackWebApp.BaseUrl(_standIn) + StartupReportService.ReportsPath;
    }

    public void Dispose()
    {
        _stall.TrySetResult();
        _standIn.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_standIn).Dispose();
        _store.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Every_start_reaches_the_database_once_with_its_outcome_and_reasons_and_the_dashboard_shows_them()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        var config = _rig.AppConfig(UpdateType.Update);
        config.HealthyAfterFrames = 20;
        config.RetryMaxDelay = 0.5;
        config.StartupReportUrl = _reportsUrl;
        var app = _rig.WriteAppBuild(config);
        // The same game in an app that ships no pack.
        var bare = _rig.Tool.PathOf("bare-app");
        Directory.CreateDirectory(bare);
        File.Copy(Path.Combine(app, AppBuild.SceneFileName), Path.Combine(bare, AppBuild.SceneFileName));
        StartupRig.CopyFolder(Path.Combine(app, "Resources"), Path.Combine(bare, "Resources"));

        // Install A updates from the CDN; B finds the "Dll" pack answered 404 on its first start;
        // C is behind a captive portal on its first; D is killed while downloading; E has no pack
        // and a manifest without its signature, so it shows the error panel (and is heard from there).
        Good(app, "A");
        Fault(context => context.Request.Path.Value!.Contains("/vfs/Dll_", StringComparison.Ordinal) ? 404 : null, () => Stuck(app, "B"));
        _rig.FaultPage = "<!DOCTYPE html><html><title>Sign in to the network</title></html>";
        Fault(_ => 200, () => Stuck(app, "C"));
        _rig.FaultPage = null;
        Killed(app, "D");
        foreach (var install in "ABCD")
        {
            Good(app, install.ToString());
        }
        Fault(context => context.Request.Path.Value!.EndsWith(".sig", StringComparison.Ordinal) ? 404 : null, () => Panel(bare, "E"));

        // The endpoint answers 500 for a while: A's and B's records stay on their devices, and their
        // next starts, within the back-off, do not post.
        _endpointFails = true;
        Good(app, "A");
        Good(app, "B");
        _endpointFails = false;
        Assert.Equal(2, _refusedPosts);
        Good(app, "A");
        Good(app, "B");
        Assert.Equal([2, 2], new[] { "A", "B" }.Select(i => Records(i).Count));
        Assert.Equal(2, _refusedPosts);
        Good(app, "C");
        Good(app, "D");
        Fault(context => context.Request.Path.Value!.EndsWith(".sig", StringComparison.Ordinal) ? 404 : null, () => Panel(bare, "E"));
        foreach (var install in new[] { "A", "B" })
        {
            BackOffRunsOut(install);
            Good(app, install);
        }
        Good(app, "C");
        Good(app, "D");

        var rows = Rows();
        Assert.True(rows.Count == 20, $"{rows.Count} starts in the database; the reports lines of the starts:\n{_reportLines}");
        Assert.All("ABCDE", install => Assert.Empty(Records(install.ToString())));
        const string game = StartupOutcome.Game;
        Assert.Equal([game, game, game, game, game], Outcomes(rows, "A"));
        Assert.Equal([StartupOutcome.Exit, game, game, game, game], Outcomes(rows, "B"));
        Assert.Equal([StartupOutcome.Exit, game, game, game], Outcomes(rows, "C"));
        Assert.Equal([StartupOutcome.EndedBeforeGame, game, game, game], Outcomes(rows, "D"));
        Assert.Equal([StartupOutcome.Error, StartupOutcome.Error], Outcomes(rows, "E"));

        var notFound = rows.First(r => r.Install == InstallId("B")).Record;
        Assert.Equal(StartupStage.Manifest, notFound.Stage);
        Assert.Contains(notFound.Retries, r => r.What.StartsWith(VFSPackerNames.Dll + "_", StringComparison.Ordinal) && r.Reason.Contains("404", StringComparison.Ordinal));
        var portal = rows.First(r => r.Install == InstallId("C")).Record;
        Assert.Equal(StartupStage.Start, portal.Stage);
        Assert.Contains(portal.Retries, r => r.Reason.Contains(DownloadFailure.SignInText, StringComparison.Ordinal));
        var killed = rows.First(r => r.Install == InstallId("D")).Record;
        Assert.Equal(StartupStage.Manifest, killed.Stage);
        Assert.Null(killed.TimeToGameMs);
        Assert.Contains(killed.Steps, s => s.Name == StartupStep.Manifest);
        // The error panel's reason, as the panel showed it.
        Assert.All(rows.Where(r => r.Install == InstallId("E")), r =>
        {
            Assert.Contains("启动失败: " + r.Record.Reason + "\n", _panelLogs, StringComparison.Ordinal);
            Assert.Contains(r.Record.CdnProblems, p => p.Contains("signature", StringComparison.OrdinalIgnoreCase));
        });
        Assert.All(rows.Where(r => r.Record.Outcome == StartupOutcome.Game), r => Assert.True(r.Record.TimeToGameMs > 0, r.Record.Id));

        DashboardShows(rows);
    }

    // The page's figures against the database: the funnel's bars and the time chart's, each as long
    // as its share, in the picture Chromium takes; the numbers beside them as the page writes them.
    private void DashboardShows(List<(string Install, StartupReport Record)> rows)
    {
        using var http = new HttpClient();
        var page = http.GetStringAsync(LoopbackWebApp.BaseUrl(_standIn) + StartupReportService.DashboardPath).GetAwaiter().GetResult();
        using var sql = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_rig.Tool.PathOf("startup-reports"), StartupReportStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        sql.Open();
        var funnel = StartupSummary.Stages.Select(stage => Count(sql,
            "SELECT COUNT(*) FROM startup_reports WHERE stage IN (" + string.Join(", ", StartupSummary.Stages.SkipWhile(s => s != stage).Select(s => "'" + s + "'")) + ")")).ToList();
        // Every start; all but the portal's and the two without a signed manifest; less the 404 and the killed one.
        Assert.Equal([20, 17, 15, 15, 15], funnel);
        Assert.Equal(funnel.Select(n => FormattableString.Invariant($"{n} ({100.0 * n / 20:0.#}%)")), Values(page, "funnel"));
        var byVersion = Times(sql, "app_version");
        var byDay = Times(sql, "substr(started_at, 1, 10)");
        var times = byVersion.Concat(byDay).ToList();
        Assert.Equal(times.SelectMany(t => new[] { $"median {StartupSummary.Seconds(t.Median)} ({StartupSummary.Count(t.Starts, "start")})", "95th percentile " + StartupSummary.Seconds(t.P95) }),
            Values(page, "time-by-version").Concat(Values(page, "time-by-day")));

        var work = TestTemp.NewFolder("dashboard-picture");
        try
        {
            var picture = HeadlessChromium.Screenshot(LoopbackWebApp.BaseUrl(_standIn) + StartupReportService.DashboardPath, work, "dashboard.png", 1200, 2400);
            var funnelBars = HeadlessChromium.Bars(picture, StartupDashboardPage.BarLeft, StartupDashboardPage.FunnelColour);
            Assert.Equal(funnel.Count, funnelBars.Count);
            Assert.All(funnel.Zip(funnelBars), pair => Assert.InRange(pair.Second.Width, Width(pair.First, 20) - 1, Width(pair.First, 20) + 1));
            var timeBars = HeadlessChromium.Bars(picture, StartupDashboardPage.BarLeft, StartupDashboardPage.MedianColour, StartupDashboardPage.P95Colour);
            var expected = new[] { byVersion, byDay }.SelectMany(chart =>
            {
                var longest = chart.Max(t => t.P95);
                return chart.SelectMany(t => new[] { (StartupDashboardPage.MedianColour, Width(t.Median, longest)), (StartupDashboardPage.P95Colour, Width(t.P95, longest)) });
            }).ToList();
            Assert.Equal(expected.Select(e => e.Item1), timeBars.Select(b => b.Colour));
            Assert.All(expected.Zip(timeBars), pair => Assert.InRange(pair.Second.Width, pair.First.Item2 - 1, pair.First.Item2 + 1));
        }
        finally
        {
            TestTemp.Delete(work);
        }
    }

    private static int Width(double value, double max) => (int)Math.Round(StartupDashboardPage.BarsWidth * value / max);

    // Per key, the starts that reached the game, the median and the 95th percentile (between the two
    // nearest of the ordered times), read from the database.
    private static List<(string Key, int Starts, double Median, double P95)> Times(SqliteConnection sql, string key)
    {
        using var command = sql.CreateCommand();
        command.CommandText = $"SELECT {key}, time_to_game_ms FROM startup_reports WHERE time_to_game_ms IS NOT NULL ORDER BY 1, 2";
        using var reader = command.ExecuteReader();
        var values = new List<(string Key, double Ms)>();
        while (reader.Read())
        {
            values.Add((reader.GetString(0), reader.GetDouble(1)));
        }
        return values.GroupBy(v => v.Key).Select(g =>
        {
            var ms = g.Select(v => v.Ms).ToList();
            double At(double p)
            {
                var rank = p * (ms.Count - 1);
                var low = (int)rank;
                return Math.Round(ms[low] + ((rank - low) * (ms[Math.Min(low + 1, ms.Count - 1)] - ms[low])), 3);
            }
            return (g.Key, ms.Count, At(0.5), At(0.95));
        }).ToList();
    }

    private static int Count(SqliteConnection sql, string query)
    {
        using var command = sql.CreateCommand();
        command.CommandText = query;
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    // The texts beside the bars of one chart of the page, top to bottom.
    private static List<string> Values(string page, string chart) =>
        ValueText().Matches(Regex.Match(page, $"<svg id=\"{chart}\".*?</svg>", RegexOptions.Singleline).Value)
            .Select(m => System.Net.WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();

    [GeneratedRegex("<text class=\"value\"[^>]*>([^<]*)</text>")]
    private static partial Regex ValueText();

    private List<(string Install, StartupReport Record)> Rows()
    {
        using var command = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_rig.Tool.PathOf("startup-reports"), StartupReportStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString()).CreateCommand();
        command.Connection!.Open();
        command.CommandText = "SELECT install_id, record FROM startup_reports ORDER BY started_at";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, StartupReport)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), StartupReport.FromJson(System.Text.Encoding.UTF8.GetBytes(reader.GetString(1)))));
        }
        command.Connection.Dispose();
        return rows;
    }

    private List<string> Outcomes(List<(string Install, StartupReport Record)> rows, string install) =>
        rows.Where(r => r.Install == InstallId(install)).Select(r => r.Record.Outcome).ToList();

    private string Data(string install) => _rig.Tool.PathOf("data-" + install);

    private string InstallId(string install) => File.ReadAllText(Path.Combine(Data(install), GameShell.InstallId.FileName));

    // The records still on the device.
    private List<StartupReport> Records(string install) => new StartupReportFolder(Data(install)).Read();

    // A minute later, as far as the device's back-off is concerned: its next post may go now.
    private void BackOffRunsOut(string install)
    {
        var state = Path.Combine(new StartupReportFolder(Data(install)).Path, StartupReportSender.BackoffFileName);
        Assert.True(File.Exists(state), "no back-off for " + install);
        var text = File.ReadAllText(state);
        File.WriteAllText(state, NotBefore().Replace(text, "\"notBefore\":\"" + DateTime.UtcNow.AddSeconds(-1).ToString("O", CultureInfo.InvariantCulture) + "\""));
    }

    [GeneratedRegex("\"notBefore\":\"[^\"]*\"")]
    private static partial Regex NotBefore();

    private void Fault(Func<HttpContext, int?> fault, Action start)
    {
        _rig.Fault = fault;
        try
        {
            start();
        }
        finally
        {
            _rig.Fault = null;
        }
    }

    private void Good(string app, string install)
    {
        var (code, text) = Run(app, install, GoodFrames);
        Assert.True(code == 0, text);
    }

    // The start-up never gets past its downloads; the frames run out.
    private void Stuck(string app, string install)
    {
        var (code, text) = Run(app, install, StuckFrames);
        Assert.True(code == 4, text);
    }

    private void Panel(string app, string install)
    {
        var (code, text) = Run(app, install, PanelFrames);
        Assert.True(code == 4 && text.Contains("启动失败: ", StringComparison.Ordinal), text);
        _panelLogs += text;
    }

    // Killed while the CDN holds its pack download, once its record says it has the manifest.
    private void Killed(string app, string install)
    {
        _rig.Answer = context => context.Request.Path.Value!.Contains("/vfs/Dll_", StringComparison.Ordinal) ? Stall(context) : null;
        try
        {
            var start = Start(app, install, 100_000);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)!;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var folder = new StartupReportFolder(Data(install));
            var reached = SpinWait.SpinUntil(() => (_rig.RequestsFor("/vfs/Dll_").Count > 0 && folder.Read().Any(r => r.Stage == StartupStage.Manifest)) || process.HasExited,
                TimeSpan.FromMinutes(1));
            Assert.True(reached && !process.HasExited, "the start did not get to its download: exit " + (process.HasExited ? process.ExitCode : "none"));
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        finally
        {
            _rig.Answer = null;
            _stall.TrySetResult();
            _stall = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    private async Task Stall(HttpContext context)
    {
        using var aborted = context.RequestAborted.Register(() => _stall.TrySetResult());
        await _stall.Task;
    }

    private (int Code, string Text) Run(string app, string install, int frames)
    {
        var start = Start(app, install, frames);
        var (code, output) = ChildRun.Run(start.FileName, start.ArgumentList, _rig.Tool.Root, null, TimeSpan.FromMinutes(2));
        var log = LogOf(install);
        _reportLines += $"{install} exit {code}:\n" + string.Concat((File.Exists(log) ? File.ReadAllLines(log) : []).Where(l => l.Contains("[StartupReports]", StringComparison.Ordinal)).Select(l => "  " + l + "\n"));
        return (code, $"{install}: exit {code}: {output}\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
    }

    // One headless run of the shell's own build, as ./run.sh starts it, on the install's data folder.
    private ProcessStartInfo Start(string app, string install, int frames)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _rig.Tool.Root, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--app", app, "--data", Data(install), "--cdn", _rig.BaseUrl,
            "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--log", LogOf(install) })
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }

    private string LogOf(string install) => _rig.Tool.PathOf(install + ".log");
}
