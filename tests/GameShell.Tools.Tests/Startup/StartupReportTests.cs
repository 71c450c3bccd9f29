/*
 * Runs whole starts against the rig's server, which also plays the report endpoint, and checks
 * what is posted and what stays on disk. Start stands for a new process over the same data folder,
 * so a record left by one start is found by the next. RunToTheGame drives frames to the game's
 * entry and marks the game ready, and Receive queues each post, then answers with what Endpoint
 * returns. Tests swap Endpoint, Fault or Answer between starts to make the server fail, hang or
 * recover.
 */
using System.Collections.Concurrent;
using System.Text;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Http;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// The start-up reports of whole starts against a loopback CDN whose server also takes the reports:
/// what a record holds, what a start that is killed leaves, and that the endpoint's answers decide
/// what is removed, so nothing is lost and nothing is sent twice.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class StartupReportTests : IDisposable
{
    private const string ReportsPath = "/reports";

    /// <summary>
    /// The starts run on fixed times counted from here, so start times and the back-off don't
    /// depend on the real clock.
    /// </summary>
    private static readonly DateTimeOffset s_day = new(2026, 12, 31, 6, 0, 0, TimeSpan.Zero);

    private readonly StartupRig _rig = new();

    // What the endpoint was sent, post by post, and the ids it holds.
    private readonly ConcurrentQueue<List<StartupReport>> _posts = new();
    /// <summary>
    /// Holds a record only if its post carried it and the answer named it, keyed by id, so the
    /// count is of distinct records.
    /// </summary>
    private readonly ConcurrentDictionary<string, StartupReport> _stored = new();

    public StartupReportTests()
    {
        // Nothing is packaged with the app, so the first start has no pack and must download
        // version 2 in full.
        _rig.Publish(2);
        _rig.ServeCdn();
        // Null leaves a request to the rig's usual handling, so the same server still serves the
        // CDN files.
        _rig.Answer = context => context.Request.Path == ReportsPath ? Receive(context) : null;
    }

    /// <summary>How the endpoint answers a post: by default it stores every record and names them all.</summary>
    private Func<List<StartupReport>, (int Status, string Body)> Endpoint { get; set; } = Store;

    private string Folder => Path.Combine(_rig.DataDir, StartupReportFolder.FolderName);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_start_that_reaches_the_game_delivers_what_it_did()
    {
        Start(s_day);
        RunToTheGame();
        // The nested Single demands one post holding one record.
        var report = Assert.Single(Assert.Single(_posts));

        Assert.Equal(StartupOutcome.Game, report.Outcome);
        Assert.Equal(StartupStage.Game, report.Stage);
        Assert.Null(report.Reason);
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.DataDir, InstallId.FileName)), report.InstallId);
        Assert.Equal(s_day, report.StartedAt);
        Assert.Equal((StartupRig.AppVersion, nameof(UpdateType.Update), 1), (report.AppVersion, report.PlayMode, report.Attempt));
        Assert.Empty(report.PacksBefore);
        Assert.Equal(2, report.PacksAfter[VFSPackerNames.Dll]);
        // Compared as a sequence, so the order of the steps counts as well as their names.
        Assert.Equal([StartupStep.Manifest, StartupStep.ShellVersion, StartupStep.BadVersionOffered, StartupStep.UpdateLock, StartupStep.PackHealth,
            StartupStep.Update, StartupStep.BadVersionMounted, StartupStep.PackMounted, StartupStep.CodeLoad, StartupStep.BootRecord, StartupStep.Entry, StartupStep.Health],
            report.Steps.Select(s => s.Name));
        Assert.All(report.Steps, s => Assert.True(s.Ms >= 0));
        // Assert.Subset takes the larger set first: these five spans must be present, and others
        // may be.
        Assert.Subset(report.Spans.Select(s => s.Name).ToHashSet(), new HashSet<string> { "Driver.Awake", "InitResVersion", "StartDownLoaderDLL", "LoadDLL", "InitDll" });
        var download = Assert.Single(report.Downloads);
        // The recorded Cdn is the base address with one more character at its end, which the range
        // cuts off.
        Assert.Equal((VFSPackerNames.Dll, 2, StartupReportDownload.Full, _rig.BaseUrl), (download.Pack, download.Version, download.Kind, download.Cdn![..^1]));
        Assert.Equal(new FileInfo(_rig.LocalPack).Length, download.Bytes);
        // The value Start puts in SinceProcessStart, not a measured time.
        Assert.Equal(1234.5, report.TimeToGameMs);
        Assert.Empty(Directory.GetFiles(Folder, "*" + StartupReportFolder.Suffix));
        var sent = File.ReadAllText(Path.Combine(_rig.Tool.Root, "posts.txt"));
        Assert.StartsWith("application/x-ndjson", sent, StringComparison.Ordinal);
        Assert.DoesNotContain(_rig.DataDir, sent, StringComparison.Ordinal);
    }

    /// <param name="answers">How the CDN answers the pack's download until the start is killed: never, or 404.</param>
    [Theory]
    [InlineData(0)]
    [InlineData(404)]
    public void A_start_killed_on_its_way_leaves_what_it_reached_and_the_next_sends_it_once_as_ended_before_the_game(int answers)
    {
        var pack = "/vfs/" + VFSPackerNames.Dll + "_";
        var answer = _rig.Answer;
        // With 0 the pack request hangs and is never answered; otherwise the earlier handler runs
        // and Fault supplies the 404.
        _rig.Answer = context => context.Request.Path.Value!.Contains(pack, StringComparison.Ordinal) && answers == 0 ? Hang(context) : answer!(context);
        _rig.Fault = context => context.Request.Path.Value!.Contains(pack, StringComparison.Ordinal) ? answers : null;
        Start(s_day);
        // One request is enough when it hangs. With 404, three requests mean a first try and two
        // retries, which is why the retry count below must be at least 2.
        Assert.True(_rig.RunUntil(() => _rig.RequestsFor(pack).Count >= (answers == 0 ? 1 : 3)));
        // Less than the stall time-out: a download that gets nothing is not tried again yet.
        _rig.RunUntil(() => false, 10);

        // Killed: the next process finds the record as the start left it.
        _rig.Answer = answer;
        _rig.Fault = null;
        // The new start has run no frames yet, so the only record in the folder is the killed one,
        // still as it was left.
        Start(s_day.AddMinutes(1));
        var killed = StartupReport.FromJson(File.ReadAllBytes(Assert.Single(Directory.GetFiles(Folder, "*" + StartupReportFolder.Suffix))));
        Assert.Equal((StartupOutcome.Running, StartupStage.Manifest), (killed.Outcome, killed.Stage));
        // The list stops at PackHealth: the start was killed during the download, so the Update
        // step has no entry.
        Assert.Equal([StartupStep.Manifest, StartupStep.ShellVersion, StartupStep.BadVersionOffered, StartupStep.UpdateLock, StartupStep.PackHealth], killed.Steps.Select(s => s.Name));
        if (answers == 0)
        {
            Assert.Empty(killed.Retries);
        }
        else
        {
            var retry = Assert.Single(killed.Retries);
            Assert.Equal(VFSPackerNames.Dll + "_Packer_2", retry.What);
            Assert.Contains("404", retry.Reason, StringComparison.Ordinal);
            Assert.True(retry.Count >= 2, "count " + retry.Count);
        }
        Assert.Null(killed.TimeToGameMs);

        RunToTheGame();
        Start(s_day.AddMinutes(2));
        RunToTheGame();

        var posts = _posts.ToList();
        Assert.Equal(2, posts.Count);
        // The killed record comes first because it is older. The second id is taken from the post
        // itself, so for that record only the outcome is really checked.
        Assert.Equal([(killed.Id, StartupOutcome.EndedBeforeGame), (posts[0][1].Id, StartupOutcome.Game)], posts[0].Select(r => (r.Id, r.Outcome)));
        Assert.Equal(killed.Retries.Count, posts[0][0].Retries.Count);
        // The second post holds the third start's record alone, which shows that the killed one
        // was not sent again.
        Assert.Equal(StartupOutcome.Game, Assert.Single(posts[1]).Outcome);
        Assert.Equal(3, _stored.Count);
    }

    /// <summary>
    /// Each row gives a name, the status, the body, the records expected to stay and whether the
    /// post counts as failed. KILLED, CURRENT and DAMAGED are swapped for real ids when the post
    /// arrives. A 200 that names no id is still a failure, while one that names just one of the two
    /// sent records is not.
    /// </summary>
    public static TheoryData<string, int, string, string, bool> Answers() => new()
    {
        { "a sign-in page", 200, "<!DOCTYPE html><title>Sign in to the network</title>", "killed,current", true },
        { "a server error", 500, "", "killed,current", true },
        { "no ids", 200, "{\"stored\":[]}", "killed,current", true },
        { "the first id and the damaged one it was not sent", 200, "{\"stored\":[\"KILLED\",\"DAMAGED\"]}", "current", false },
        { "both ids", 200, "{\"stored\":[\"KILLED\",\"CURRENT\"]}", "", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_the_ids_the_endpoint_names_are_removed(string what, int status, string answer, string kept, bool failed)
    {
        // This start reaches the game but is never marked ready, so its record is still in the
        // folder when the next start replaces it.
        Start(s_day);
        Assert.True(_rig.RunUntil(() => GameShell.Driver.inst!.Startup.ReachedGame));
        Start(s_day.AddMinutes(1));
        var killed = Assert.Single(new StartupReportFolder(_rig.DataDir).Read()).Id;
        // A record file that cannot be read is not sent, so an answer naming it does not remove it.
        var damaged = Path.Combine(Folder, "20261230T000000-" + new string('e', 32) + StartupReportFolder.Suffix);
        // JSON cut off after the first key, so it cannot be parsed. It is written after the Read
        // above, which expects a single record.
        File.WriteAllText(damaged, "{\"id\":");
        var current = "";
        Endpoint = records =>
        {
            // The newest record is last in a post, so this is the running start's own. Its id is
            // picked up here, when the post arrives.
            current = records[^1].Id;
            return (status, answer.Replace("KILLED", killed, StringComparison.Ordinal).Replace("CURRENT", current, StringComparison.Ordinal)
                .Replace("DAMAGED", new string('e', 32), StringComparison.Ordinal));
        };

        // Without the wait for delivery, because a failed post never logs the "posted" line that
        // Posted counts.
        RunToTheGame(delivered: false);
        // Accepts the log line of either result: "post..." when it was delivered, "the post..."
        // when it failed.
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Concat(_rig.Log.Warnings).Any(l => l.StartsWith("[StartupReports] post", StringComparison.Ordinal) || l.StartsWith("[StartupReports] the post", StringComparison.Ordinal)), 600), what);
        ShellRuntime.Current.Reports.Close();

        // Ids become the words used in the rows. An unknown id stays as it is and fails the
        // comparison. Read skips the damaged file, so its survival is checked separately.
        var left = new StartupReportFolder(_rig.DataDir).Read().Select(r => r.Id == killed ? "killed" : r.Id == current ? "current" : r.Id);
        Assert.Equal(kept, string.Join(",", left));
        Assert.True(File.Exists(damaged));
        // The count of 2 also shows that the damaged file was not part of the post.
        Assert.Equal(failed, _rig.Log.Warnings.Any(l => l.StartsWith("[StartupReports] the post of 2 record(s) failed", StringComparison.Ordinal)));
        // The back-off file is left only by a post that failed.
        Assert.Equal(failed, File.Exists(Path.Combine(Folder, StartupReportSender.BackoffFileName)));
    }

    [Fact]
    public void An_endpoint_that_fails_for_a_while_loses_nothing_and_is_asked_again_only_after_its_back_off()
    {
        // The failed post is at time zero. The start 30 seconds later falls inside the back-off
        // and posts nothing, and the one at two minutes is past it and sends the records of all
        // three starts together.
        Endpoint = _ => (500, "");
        Start(s_day);
        RunToTheGame(delivered: false);
        Assert.True(_rig.RunUntil(() => _rig.Log.Warnings.Any(l => l.StartsWith("[StartupReports] the post", StringComparison.Ordinal)), 600));
        Assert.Single(_posts);

        // Within the first back-off minute the next start does not post.
        Endpoint = Store;
        Start(s_day.AddSeconds(30));
        RunToTheGame(delivered: false);
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Any(l => l.StartsWith("[StartupReports] not posting", StringComparison.Ordinal)), 600));
        // Still the one failed post: Receive queues a post before answering it, so a second
        // attempt would show here even if it were refused.
        Assert.Single(_posts);

        Start(s_day.AddMinutes(2));
        RunToTheGame();

        Assert.Equal(3, _posts.Last().Count);
        Assert.Equal(3, _stored.Count);
        // Sorting the start times changes nothing, so the post was already oldest first.
        Assert.Equal(_posts.Last().Select(r => r.StartedAt).Order(), _posts.Last().Select(r => r.StartedAt));
        Assert.Empty(Directory.GetFiles(Folder, "*" + StartupReportFolder.Suffix));
    }

    [Fact]
    public void The_folder_keeps_the_newest_hundred_and_a_post_sends_them_oldest_first()
    {
        var folder = new StartupReportFolder(_rig.DataDir);
        // Records 0 to 119, one minute apart and all older than the start below.
        for (var i = 0; i < 120; i++)
        {
            folder.Write(new StartupReport
            {
                Id = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture),
                StartedAt = s_day.AddDays(-1).AddMinutes(i),
                Outcome = StartupOutcome.Running,
            });
        }
        Start(s_day);
        RunToTheGame();

        var post = Assert.Single(_posts);
        Assert.Equal(StartupReportFolder.MaxKept, post.Count);
        // The running start's record takes one of the 100 places, leaving 99 for the old ones: 120
        // - 99 = 21, so records 0 to 20 are dropped and 21 is the oldest sent.
        Assert.Equal(21.ToString("x32", System.Globalization.CultureInfo.InvariantCulture), post[0].Id);
        Assert.Single(_rig.Log.Infos, l => l.Contains("the endpoint stored 100", StringComparison.Ordinal));
        Assert.Equal(StartupOutcome.Game, post[^1].Outcome);
        // They were written as Running; a start that finds such a record from an earlier process
        // sends it as ended before the game.
        Assert.All(post.Take(99), r => Assert.Equal(StartupOutcome.EndedBeforeGame, r.Outcome));
    }

    [Fact]
    public void The_error_panel_is_heard_and_the_retry_that_reaches_the_game_has_a_record_of_its_own()
    {
        // No signature: the manifest is refused, and a device without a pack has nothing to run.
        _rig.Fault = context => context.Request.Path.Value!.EndsWith(".sig", StringComparison.Ordinal) ? 404 : null;
        Start(s_day);
        // The error panel sends its record by itself: the game is never reached here and
        // MarkGameReady is not called.
        Assert.True(_rig.RunUntil(() => Posted() == 1));
        var panel = Assert.Single(Assert.Single(_posts));
        Assert.Equal((StartupOutcome.Error, StartupStage.Start), (panel.Outcome, panel.Stage));
        Assert.Contains(new DriverLangConfig().NoPack!, panel.Reason, StringComparison.Ordinal);
        Assert.Contains(panel.CdnProblems, p => p.Contains("signature", StringComparison.OrdinalIgnoreCase));

        _rig.Fault = null;
        // Called on the same Driver without a new Start, so this is a second attempt within one
        // process and the record says Attempt 2.
        GameShell.Driver.inst!.StartLoadDll();
        RunToTheGame();

        // The panel's record was already stored, so the retry posts only its own.
        var retried = Assert.Single(_posts.Last());
        Assert.Equal((StartupOutcome.Game, 2), (retried.Outcome, retried.Attempt));
        Assert.NotEqual(panel.Id, retried.Id);
        Assert.Equal(2, _posts.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/reports")]
    public void Without_an_http_address_no_record_is_kept_or_sent(string? url)
    {
        Start(s_day, url);
        Assert.True(_rig.RunUntil(() => GameShell.Driver.inst!.Startup.ReachedGame));
        GameShell.Driver.MarkGameReady();
        // The condition is never true, so this simply runs 30 more frames, in which a wrongly sent
        // report would show up.
        _rig.RunUntil(() => false, 30);
        _rig.Launch.End();

        // Not even the empty folder may be created.
        Assert.False(Directory.Exists(Folder));
        Assert.Empty(_rig.RequestsFor(ReportsPath));
        // Only the ftp address is warned about. Null and empty give false here, so they must pass
        // without a warning.
        Assert.Equal(url?.StartsWith("ftp", StringComparison.Ordinal) ?? false, _rig.Log.Warnings.Any(l => l.Contains("StartupReportUrl", StringComparison.Ordinal)));
    }

    private static (int, string) Store(List<StartupReport> records) => (200, Encoding.UTF8.GetString(new StartupReportAnswer { Stored = records.ConvertAll(r => r.Id) }.ToJson()));

    // A new process whose reports go to the rig's server, on a wall clock that reads <paramref name="now"/> and a game reached 1234.5 ms after its start.
    private void Start(DateTimeOffset now, string? url = "default")
    {
        var config = _rig.AppConfig(UpdateType.Update);
        // "default" marks a call that gave no address, because null is itself one of the values
        // under test.
        config.StartupReportUrl = url == "default" ? _rig.BaseUrl.TrimEnd('/') + ReportsPath : url;
        _rig.Start(config);
        // Must follow the rig's Start, which puts the new process's runtime in Current, and come
        // before any frame runs.
        ShellRuntime.Current.Reports.UtcNow = () => now;
        ShellRuntime.Current.Reports.SinceProcessStart = () => 1234.5;
    }

    // Runs until the entry, says the game is ready, and (when the endpoint stores) waits until nothing is left to send.
    private void RunToTheGame(bool delivered = true)
    {
        // Counted before the run, so a post made earlier in the same process, such as the error
        // panel's, is not taken for this one.
        var posted = Posted();
        Assert.True(_rig.RunUntil(() => GameShell.Driver.inst!.Startup.ReachedGame), string.Join("\n", _rig.Failures.Concat(_rig.Log.Errors)));
        GameShell.Driver.MarkGameReady();
        if (delivered)
        {
            Assert.True(_rig.RunUntil(() => Posted() > posted, 600), string.Join("\n", _rig.Log.Warnings));
            ShellRuntime.Current.Reports.Close();
        }
    }

    // An answer that never comes, until the shell lets go of the request.
    private static async Task Hang(HttpContext context)
    {
        try
        {
            // Ends only when the request is aborted. The cancellation is swallowed below, so the
            // server sees the handler finish normally.
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Counts delivered posts only: the line of a failed one starts with "the post" and is a
    /// warning.
    /// </summary>
    private int Posted() => _rig.Log.Infos.Count(l => l.StartsWith("[StartupReports] posted", StringComparison.Ordinal));

    private async Task Receive(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        // The content type goes on a line of its own before the raw body, so a test can check the
        // exact text that was sent.
        File.AppendAllText(Path.Combine(_rig.Tool.Root, "posts.txt"), context.Request.ContentType + "\n" + body);
        // One JSON record per line; the empty piece after a final line break is dropped.
        var records = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => StartupReport.FromJson(Encoding.UTF8.GetBytes(l))).ToList();
        _posts.Enqueue(records);
        var (status, answer) = Endpoint(records);
        // A sign-in page has status 200 too, but does not start with a brace and is not parsed as
        // an answer.
        if (status == 200 && answer.StartsWith('{'))
        {
            foreach (var id in StartupReportAnswer.TryRead(Encoding.UTF8.GetBytes(answer), out _)!.Stored)
            {
                // An id that was not in this post is ignored, such as that of the damaged record.
                if (records.Find(r => r.Id == id) is { } record)
                {
                    _stored.TryAdd(id, record);
                }
            }
        }
        context.Response.StatusCode = status;
        context.Response.ContentType = answer.StartsWith('{') ? "application/json" : "text/html";
        await context.Response.WriteAsync(answer);
    }
}
