/*
 * Pins the JSON form of the start-up report and of the endpoint's answer to it. Most report cases
 * start from Sample(), change the object or its JSON text, and pass the bytes through ToJson and
 * FromJson. Round trips are compared as written text, so two records count as equal when they
 * serialise alike. Refusals are checked by exception type and a fragment of the message, while the
 * answer's TryRead signals failure by null and an out reason. Each Sample() call builds a new
 * record, so a case may change its own freely.
 */
using System.Text;
using System.Text.Json;

namespace GameShell.Tests.Reports;

/// <summary>The start-up report's hand-written JSON reads back whole, and what is not a report is refused with its reason.</summary>
public sealed class StartupReportJsonTests
{
    /// <summary>
    /// The retry reason holds quotes and a line break, and the outcome's reason is not ASCII, which
    /// puts the hand-written escaping to work. BadInputs passes a malformed id to get a report that
    /// is otherwise complete.
    /// </summary>
    internal static StartupReport Sample(string id = "0123456789abcdef0123456789abcdef") => new()
    {
        Id = id,
        InstallId = "fedcba9876543210fedcba9876543210",
        StartedAt = new DateTimeOffset(2026, 12, 31, 14, 5, 6, 789, TimeSpan.FromHours(8)),
        UpdatedAt = new DateTimeOffset(2026, 12, 31, 6, 5, 7, 1, TimeSpan.Zero),
        Attempt = 2,
        ShellVersion = "0.1.0",
        AppVersion = "1.2",
        AppId = "com.example.game",
        PlayMode = nameof(UpdateType.Update),
        PackMode = nameof(VFSPackMode.File),
        PacksBefore = { ["Dll"] = 1, ["Res"] = 1 },
        PacksAfter = { ["Dll"] = 2 },
        Stage = StartupStage.Code,
        Steps = [new() { Name = "manifest", Ms = 12.5 }, new() { Name = "update", Ms = 0.125 }],
        Spans = [new() { Name = "InitResVersion", Ms = 3.25 }],
        Downloads = [new() { Pack = "Dll", Version = 2, Kind = StartupReportDownload.Patch, Bytes = 1234, Cdn = "http://127.0.0.1:8080/" }],
        Retries = [new() { What = "Dll_Patch_1_2", Reason = "HTTP 404 \"not found\"\nvfs/Dll", Count = 3 }],
        Outcome = StartupOutcome.Error,
        Reason = "没有可用的游戏资源",
        TimeToGameMs = null,
        Fallback = new() { From = 3, To = 2, Reason = "the entry threw" },
        CdnProblems = ["the mirror answered an older manifest"],
    };

    [Fact]
    public void A_record_reads_back_as_it_was_written_on_one_line()
    {
        var written = Sample().ToJson();

        // The line break in the retry reason must come out escaped; a raw one would split the
        // record over two lines.
        Assert.DoesNotContain((byte)'\n', written);
        var read = StartupReport.FromJson(written);
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(read.ToJson()));
        // DateTimeOffset equality compares instants, so this holds although the text carries UTC:
        // 14:05:06.789 at +08:00 is written as 06:05:06.789Z.
        Assert.Equal(Sample().StartedAt, read.StartedAt);
        Assert.Contains("\"startedAt\":\"2026-12-31T06:05:06.789Z\"", Encoding.UTF8.GetString(written), StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_of_a_start_that_reached_the_game_reads_back_with_its_time()
    {
        var report = Sample();
        report.Outcome = StartupOutcome.Game;
        report.Reason = null;
        report.TimeToGameMs = 1234.5;
        report.Fallback = null;

        var read = StartupReport.FromJson(report.ToJson());

        Assert.Equal(1234.5, read.TimeToGameMs);
        Assert.Null(read.Fallback);
        Assert.Equal(Encoding.UTF8.GetString(report.ToJson()), Encoding.UTF8.GetString(read.ToJson()));
    }

    [Fact]
    public void A_copy_writes_as_the_record_does_and_shares_nothing_with_it()
    {
        var report = Sample();
        var copy = report.Clone();

        Assert.Equal(Encoding.UTF8.GetString(report.ToJson()), Encoding.UTF8.GetString(copy.ToJson()));
        // These changes go through a list element, a list, a dictionary and the nested fallback in
        // turn. A shallow copy would share at least one of them and show the change in its text.
        report.Retries[0].Count++;
        report.Steps.Add(new() { Name = "entry", Ms = 1 });
        report.PacksAfter["Res"] = 3;
        report.Fallback!.To = 1;
        report.CdnProblems.Add("another");
        Assert.Equal(Encoding.UTF8.GetString(Sample().ToJson()), Encoding.UTF8.GetString(copy.ToJson()));
    }

    [Theory]
    [InlineData(StartupOutcome.Running, StartupOutcome.EndedBeforeGame)]
    [InlineData(StartupOutcome.Game, StartupOutcome.Game)]
    [InlineData(StartupOutcome.Error, StartupOutcome.Error)]
    [InlineData(StartupOutcome.Exit, StartupOutcome.Exit)]
    public void A_record_still_running_is_sent_as_ended_before_the_game(string outcome, string sent)
    {
        var report = Sample();
        report.Outcome = outcome;

        // The substitute outcome belongs to what AsSent returns; the record itself must keep its
        // own.
        Assert.Equal(sent, report.AsSent().Outcome);
        Assert.Equal(outcome, report.Outcome);
    }

    /// <summary>
    /// Each row is a label for the failure message, the input, and a fragment of the expected
    /// error. The edits rely on the exact text ToJson writes: if a Replace found nothing, the
    /// report would stay valid and the case would fail for lack of an exception. "Dll":1 occurs in
    /// packsBefore alone, as packsAfter holds 2.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs() => new()
    {
        { "not JSON", "<html><body>sign in</body></html>", "invalid" },
        { "null", "null", "not null" },
        { "an array", "[1]", "StartupReport" },
        { "no id", Without("id"), "has no id" },
        { "an id of another form", Encoding.UTF8.GetString(Sample("../../x").ToJson()), "is not 32 lowercase hexadecimal digits" },
        { "no start time", Without("startedAt"), "has no startedAt" },
        { "no outcome", Encoding.UTF8.GetString(Sample().ToJson()).Replace("\"outcome\":\"error\"", "\"outcome\":null", StringComparison.Ordinal), "has no outcome" },
        { "a version that is text", Encoding.UTF8.GetString(Sample().ToJson()).Replace("\"Dll\":1", "\"Dll\":\"one\"", StringComparison.Ordinal), "packsBefore" },
        { "a null step", Encoding.UTF8.GetString(Sample().ToJson()).Replace("\"steps\":[", "\"steps\":[null,", StringComparison.Ordinal), "a null in steps" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void What_is_not_a_report_is_refused_with_its_reason(string what, string json, string reason)
    {
        // Assert.Throws wants exactly JsonException, so the derived JsonReaderException that the
        // library's parser throws on malformed text must not come through as it is.
        var error = Assert.Throws<JsonException>(() => StartupReport.FromJson(Encoding.UTF8.GetBytes(json)));

        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), what + ": " + error.Message);
    }

    [Fact]
    public void Keys_it_does_not_know_and_nulls_for_lists_read_as_nothing()
    {
        // The unknown key holds an object with an array inside and stands before retries, so the
        // reader has to skip the whole value to find the retry behind it.
        var json = Encoding.UTF8.GetString(Sample().ToJson())
            .Replace("\"retries\":[", "\"later\":{\"a\":[1]},\"retries\":[", StringComparison.Ordinal)
            .Replace("\"cdnProblems\":[\"the mirror answered an older manifest\"]", "\"cdnProblems\":null", StringComparison.Ordinal);

        var read = StartupReport.FromJson(Encoding.UTF8.GetBytes(json));

        Assert.Single(read.Retries);
        Assert.Empty(read.CdnProblems);
    }

    [Theory]
    [InlineData("{\"stored\":[\"a\",\"b\"]}", "a,b")]
    [InlineData("{\"stored\":[]}", "")]
    [InlineData("{\"other\":1}", "")]
    [InlineData("<!DOCTYPE html><title>Sign in</title>", null)]
    [InlineData("{\"stored\":null}", null)]
    [InlineData("{\"stored\":\"a\"}", null)]
    public void The_endpoint_s_answer_names_the_stored_ids_or_is_no_answer(string body, string? stored)
    {
        // An object without stored is still an answer, one with no ids, whereas a stored that is
        // null or plain text makes the body no answer at all. The joined text keeps these two
        // apart.
        var answer = StartupReportAnswer.TryRead(Encoding.UTF8.GetBytes(body), out var reason);

        Assert.Equal(stored, answer == null ? null : string.Join(",", answer.Stored));
        Assert.Equal(answer == null, reason != null);
    }

    [Fact]
    public void The_answer_reads_back_as_written()
    {
        var answer = new StartupReportAnswer { Stored = ["0123456789abcdef0123456789abcdef"] };

        Assert.Equal(answer.Stored, StartupReportAnswer.TryRead(answer.ToJson(), out _)!.Stored);
    }

    /// <summary>
    /// Remove ignores an absent key, so a misspelt name would give back a valid report and the
    /// refusal case would fail.
    /// </summary>
    private static string Without(string key)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(Sample().ToJson())!.AsObject();
        node.Remove(key);
        return node.ToJsonString();
    }
}
