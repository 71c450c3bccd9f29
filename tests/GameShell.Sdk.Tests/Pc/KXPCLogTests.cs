using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>Each test runs as a fresh start of the process in a folder of its own as working directory.</summary>
[Collection(SdkProcessCollection.Name)]
public sealed class KXPCLogTests : IDisposable
{
    private readonly string _savedDirectory = Directory.GetCurrentDirectory();
    private readonly string _root = TestTemp.NewFolder("kxpclog");
    private readonly LogCapture _log = new();

    public KXPCLogTests()
    {
        Directory.SetCurrentDirectory(_root);
        SdkState.NewProcess();
        KXPCLog.isLog = false;
    }

    /// <summary>
    /// Worked out at each read from the local date, in the same name format the logger uses.
    /// </summary>
    private string DayFile => Path.Combine(_root, "kxpclog", $"kxpc_{DateTime.Now:yyyyMMdd}.log");

    public void Dispose()
    {
        Directory.SetCurrentDirectory(_savedDirectory);
        SdkState.NewProcess();
        KXPCLog.isLog = false;
        _log.Dispose();
        TestTemp.Delete(_root);
    }

    [Fact]
    public void Without_the_marker_lines_reach_only_the_engine_log()
    {
        // The folder alone must not switch file logging on; the marker inside it decides.
        Directory.CreateDirectory(Path.Combine(_root, "kxpclog"));
        KXPCLog.LogAlways("hello");
        KXPCLog.Error("bad");
        Assert.Equal(["kxpc: hello"], _log.Infos);
        Assert.Equal(["kxpc-err: bad"], _log.Errors);
        Assert.False(KXPCLog.IsWriteLog);
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "kxpclog")));
    }

    [Fact]
    public void With_the_marker_the_first_line_follows_an_empty_line_and_the_banner()
    {
        CreateMarker();
        KXPCLog.LogAlways("hello");
        KXPCLog.Error("bad");
        var lines = File.ReadAllLines(DayFile);
        Assert.Equal(4, lines.Length);
        Assert.Equal("", lines[0]);
        Assert.Equal("========== <START> ==========", lines[1]);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] \[I\] hello$", lines[2]);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] \[E\] bad$", lines[3]);
        Assert.True(KXPCLog.IsWriteLog);
    }

    [Fact]
    public void Banner_is_written_once_per_start()
    {
        CreateMarker();
        KXPCLog.LogAlways("one");
        SdkState.NewProcess();
        KXPCLog.LogAlways("two");
        KXPCLog.LogAlways("three");
        var text = File.ReadAllText(DayFile);
        Assert.Equal(2, text.Split("<START>").Length - 1);
        Assert.EndsWith("[I] three" + Environment.NewLine, text);
    }

    [Fact]
    public void Marker_created_after_the_first_line_has_no_effect_until_the_next_start()
    {
        KXPCLog.LogAlways("before");
        CreateMarker();
        KXPCLog.LogAlways("after");
        Assert.False(File.Exists(DayFile));
        SdkState.NewProcess();
        KXPCLog.LogAlways("next start");
        Assert.Contains("[I] next start", File.ReadAllText(DayFile));
    }

    [Fact]
    public void Debug_lines_are_filed_even_when_not_echoed()
    {
        CreateMarker();
        KXPCLog.Log("quiet");
        // isLog governs the engine echo of debug lines, not the file. Both lines land in the file,
        // after the empty line and the banner.
        Assert.Empty(_log.Infos);
        KXPCLog.isLog = true;
        KXPCLog.Log("loud");
        Assert.Equal(["kxpc-dev: loud"], _log.Infos);
        var lines = File.ReadAllLines(DayFile);
        Assert.EndsWith("[D] quiet", lines[2]);
        Assert.EndsWith("[D] loud", lines[3]);
    }

    [Fact]
    public void A_file_error_becomes_an_engine_error_line()
    {
        CreateMarker();
        // A directory occupying the log file's path makes opening it fail. The exception type
        // differs between platforms, so either one is accepted.
        Directory.CreateDirectory(DayFile);
        KXPCLog.LogAlways("lost");
        Assert.Contains(_log.Errors, l => l.StartsWith("kxpc: WriteLog error: UnauthorizedAccessException, ", StringComparison.Ordinal)
            || l.StartsWith("kxpc: WriteLog error: IOException, ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit is inclusive: a file dated seven days ago stays and one dated eight days ago goes.
    /// Without the marker nothing is deleted.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { -7, 0 })]
    [InlineData(false, new[] { -30, -8, -7, 0 })]
    public void A_start_that_writes_the_log_removes_day_files_older_than_seven_days(bool marker, int[] kept)
    {
        var folder = Path.Combine(_root, "kxpclog");
        Directory.CreateDirectory(folder);
        if (marker)
        {
            CreateMarker();
        }
        var today = DateTime.Now.Date;
        foreach (var days in new[] { -30, -8, -7, 0 })
        {
            // The files are all created now, so their age can come from the date in the name
            // alone, not from file times.
            File.WriteAllText(Path.Combine(folder, $"kxpc_{today.AddDays(days):yyyyMMdd}.log"), "old");
        }
        // Matches the kxpc_*.log pattern but carries no date, so the cleanup must leave it.
        File.WriteAllText(Path.Combine(folder, "kxpc_notes.log"), "not a day file");

        KXPCLog.LogAlways("start");

        var expected = kept.Select(d => $"kxpc_{today.AddDays(d):yyyyMMdd}.log").Append("kxpc_notes.log").Order();
        Assert.Equal(expected, Directory.GetFiles(folder, "kxpc_*.log").Select(Path.GetFileName).Order());
        // Today's file gains the new line when the marker exists and is left unchanged otherwise.
        Assert.Equal(marker, File.ReadAllText(DayFile).EndsWith("[I] start" + Environment.NewLine, StringComparison.Ordinal));
    }

    /// <summary>
    /// Must run before the first line of a start. Creating a folder that already exists does
    /// nothing, so tests that made it themselves can call this too.
    /// </summary>
    private void CreateMarker()
    {
        Directory.CreateDirectory(Path.Combine(_root, "kxpclog"));
        File.WriteAllText(Path.Combine(_root, "kxpclog", "kxpc.debug"), "");
    }
}
