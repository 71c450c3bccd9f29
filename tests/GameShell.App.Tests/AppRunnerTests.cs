using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.TestSupport;

namespace GameShell.App.Tests;

/// <summary>The executable's run, in-process on a headless host: outcomes and what the options change.</summary>
public sealed class AppRunnerTests : IDisposable
{
    private readonly string _root;
    private readonly LogCapture _log;

    public AppRunnerTests()
    {
        TestProcess.Reset();
        _root = TestTemp.NewFolder("apprun");
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        TestProcess.Reset();
        TestTemp.Delete(_root);
    }

    public static TheoryData<string, string[], int, string> Runs => new()
    {
        // app folder ("sample", "missing" or "bad scene"), more options, exit code, a line expected on stdout or in the log
        { "sample", ["--frames", "3", "--spans"], AppRunner.Success, "span Driver.Awake: start " },
        { "missing", ["--frames", "1"], AppRunner.Failure, "missing" },
        { "bad scene", ["--frames", "1"], AppRunner.Failure, "NoSuchComponent" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_headless_run_ends_with_the_code_of_its_outcome(string app, string[] options, int code, string expected)
    {
        var (result, output) = Run(["--app", AppFolder(app), .. options]);

        Assert.Equal(code, result);
        Assert.Contains(expected, output + string.Join("\n", _log.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_cdn_option_is_kept_in_the_data_folders_preferences_and_the_log_option_copies_the_log()
    {
        var log = Path.Combine(_root, "run.log");

        var (result, _) = Run(["--app", RepoPaths.SampleApp, "--frames", "2", "--cdn", "http://127.0.0.1:9/cdn", "--log", log]);

        Assert.Equal(AppRunner.Success, result);
        var prefs = File.ReadAllText(Path.Combine(_root, "data", "prefs.json"));
        Assert.Contains($"\"{Driver.AdvanceServiceUrlKey}\"", prefs, StringComparison.Ordinal);
        Assert.Contains($"\"{Driver.AdvanceServiceUrlBakKey}\"", prefs, StringComparison.Ordinal);
        Assert.Contains("http://127.0.0.1:9/cdn", prefs, StringComparison.Ordinal);
        Assert.Contains(_log.Infos[0], File.ReadAllText(log), StringComparison.Ordinal);
    }

    private (int Code, string Output) Run(string[] args)
    {
        var options = AppOptions.Parse(["--headless", "--data", Path.Combine(_root, "data"), .. args]);
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        try
        {
            return (AppRunner.Run(options, static _ => new HeadlessHost(paced: false)), output.ToString());
        }
        finally
        {
            Console.SetOut(saved);
        }
    }

    private string AppFolder(string kind)
    {
        switch (kind)
        {
            case "sample":
                return RepoPaths.SampleApp;
            case "missing":
                return Path.Combine(_root, "missing");
            default:
                var dir = Path.Combine(_root, "bad");
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, AppBuild.SceneFileName),
                    """{ "objects": [ { "name": "URoot", "components": [ { "type": "NoSuchComponent" } ] } ] }""");
                return dir;
        }
    }
}
