using System.Diagnostics;
using GameShell.Platform.Storage;
using GameShell.TestSupport;

namespace GameShell.App.Tests;

/// <summary>
/// The start-up's JIT profile in the data folder, through the executable: the runtime takes one
/// profile folder per process, so each case is a process of its own.
/// </summary>
public sealed class StartupJitProfileTests : IDisposable
{
    private readonly string _data;
    private readonly string _kept;

    public StartupJitProfileTests()
    {
        _data = TestTemp.NewFolder("jitprofile");
        _kept = Path.Combine(_data, StartupJitProfile.FileName);
    }

    public void Dispose() => TestTemp.Delete(_data);

    [Fact]
    public void A_start_keeps_what_it_recorded_and_the_next_start_replaces_it_whole()
    {
        var first = RunApp();
        var recorded = File.ReadAllBytes(_kept);
        File.SetLastWriteTimeUtc(_kept, DateTime.UnixEpoch);
        var second = RunApp();

        Assert.Equal(first.Code, second.Code);
        Assert.NotEmpty(recorded);
        Assert.NotEqual(DateTime.UnixEpoch, File.GetLastWriteTimeUtc(_kept));
        Assert.False(File.Exists(_kept + ".temp"));
        Assert.DoesNotContain("StartupJitProfile", first.Output + second.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no data folder yet")]
    [InlineData("another instance recording")]
    [InlineData("the kept profile cannot be replaced")]
    public void A_start_that_cannot_record_still_runs_and_leaves_the_kept_profile_as_it_was(string why)
    {
        var data = why == "no data folder yet" ? Path.Combine(_data, "new") : _data;
        File.WriteAllText(_kept, "kept");

        (int Code, string Output) run;
        using (why == "another instance recording" ? FileLock.TryTake(_kept + ".lock") : null)
        using (new Unwritable(why == "the kept profile cannot be replaced" ? [_kept] : []))
        {
            run = RunApp(data);
        }

        Assert.Equal(AppRunner.GameNotReached, run.Code);
        Assert.Equal("kept", File.ReadAllText(_kept));
        // A first start makes the folder later, and records only from the next start on.
        Assert.Equal(why == "no data folder yet", !File.Exists(Path.Combine(data, StartupJitProfile.FileName)));
        Assert.Equal(why == "the kept profile cannot be replaced",
            run.Output.Contains("the start-up profile was not kept", StringComparison.Ordinal));
    }

    // Two frames against a CDN that is not there: the run ends before the game, which saves the
    // recording on the way out.
    private (int Code, string Output) RunApp(string? data = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "GameShell.App"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--app", RepoPaths.SampleApp, "--data", data ?? _data, "--headless", "--frames", "2", "--cdn", "http://127.0.0.1:9/cdn" })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }
}
