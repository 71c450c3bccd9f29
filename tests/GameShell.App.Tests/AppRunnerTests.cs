/*
 * Runs the app in-process through AppRunner.Run and checks the exit code, the console text, the
 * captured log and the files left behind. Most tests write a small scene file under a temporary
 * root, pass its folder to the Run helper, which adds a headless host and a data folder under that
 * root, then assert on the result. A run changes process-wide state such as VFSManager.Instance
 * and the console writers, so the constructor and Dispose reset the process around each test, and
 * Run puts the console back itself.
 */
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.TestSupport;

namespace GameShell.App.Tests;

/// <summary>The executable's run, in-process on a headless host: outcomes and what the options change.</summary>
public sealed class AppRunnerTests : IDisposable
{
    private readonly string _root;
    private readonly LogCapture _log;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own root folder
    /// and log capture.
    /// </summary>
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

    /// <summary>
    /// Theory data is static and cannot see the instance's _root, so rows carry a label that
    /// AppFolder turns into a path when the test runs.
    /// </summary>
    public static TheoryData<string, string[], int, string> Runs => new()
    {
        // app folder ("sample", "missing" or "bad scene"), more options, exit code, a line expected on stdout or in the log
        { "sample", ["--frames", "3", "--spans", "--cdn", "http://127.0.0.1:9/cdn"], AppRunner.GameNotReached, "span Driver.Awake: start " },
        { "missing", ["--frames", "1"], AppRunner.Failure, "missing" },
        { "bad scene", ["--frames", "1"], AppRunner.Failure, "NoSuchComponent" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_headless_run_ends_with_the_code_of_its_outcome(string app, string[] options, int code, string expected)
    {
        var (result, output, _) = Run(["--app", AppFolder(app), .. options]);

        Assert.Equal(code, result);
        // The expected text may be on stdout or among the logged errors, so both are searched as
        // one string; stderr is not.
        Assert.Contains(expected, output + string.Join("\n", _log.Errors), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file", "the data folder {0} is a file")]
    [InlineData("locked", "cannot create the data folder {0}: permission denied")]
    public void A_data_folder_that_cannot_be_used_is_named_with_what_is_wrong(string kind, string expected)
    {
        // Only the parent of the data folder is created. In the "file" case a file then takes the
        // folder's own path; in the "locked" case the path stays free but its parent refuses new
        // entries.
        var data = Path.Combine(_root, kind, "data");
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        if (kind == "file")
        {
            File.WriteAllText(data, "");
        }
        int result;
        using (new Unwritable(kind == "locked" ? [Path.GetDirectoryName(data)!] : []))
        {
            (result, _, _) = Run(["--app", RepoPaths.SampleApp, "--frames", "1", "--data", data]);
        }

        Assert.Equal(AppRunner.Failure, result);
        // Attribute arguments must be constants, so the path, known only at run time, is filled
        // into {0} here.
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, data);
        Assert.Contains(_log.Errors, l => l.StartsWith(line, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BrokenSettings => new()
    {
        { "AppConfig", "not base64 !!!" },
        // {"UpdateType":1,"ResVersionPublicKey":"bm90IGEga2V5"}: an updating app whose key is not a key.
        { "AppConfig", "eyJVcGRhdGVUeXBlIjoxLCJSZXNWZXJzaW9uUHVibGljS2V5IjoiYm05MElHRWdhMlY1In0=" },
        { "DriverLang", "WzFd" },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_broken_Driver_setting_stops_the_app_with_one_line_naming_it_and_runs_nothing(string setting, string value)
    {
        var log = Path.Combine(_root, "run.log");
        var dir = Path.Combine(_root, "broken");
        Directory.CreateDirectory(dir);
        // The setting's name varies by row, so it is a dictionary key; an anonymous type's
        // property names are fixed at compile time.
        var scene = System.Text.Json.JsonSerializer.Serialize(new
        {
            objects = new[] { new { name = "URoot", components = new[] { new { type = "Driver", settings = new Dictionary<string, string> { [setting] = value } } } } },
        });
        File.WriteAllText(Path.Combine(dir, AppBuild.SceneFileName), scene);

        var (result, _, errors) = Run(["--app", dir, "--frames", "5", "--log", log]);

        Assert.Equal(AppRunner.Failure, result);
        // Empty entries are dropped, so the line break ending the message does not count as a
        // second line.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"GameShell: Driver setting {setting} ", line, StringComparison.Ordinal);
        Assert.Empty(_log.Infos);
        // Run names this folder as the data folder; its absence shows that the setting is refused
        // before the folder is created.
        Assert.False(Directory.Exists(Path.Combine(_root, "data")));
        // The stack trace is in the log file only.
        Assert.Contains("   at GameShell.", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_of_set_frames_without_a_pack_or_a_CDN_ends_with_code_4_and_where_the_start_up_stood()
    {
        var dir = Path.Combine(_root, "offline");
        Directory.CreateDirectory(dir);
        // {"UpdateType":0}: offline, and the build ships no pack.
        File.WriteAllText(Path.Combine(dir, AppBuild.SceneFileName), """
            { "objects": [ { "name": "URoot", "components": [ { "type": "Driver", "settings": { "AppConfig": "eyJVcGRhdGVUeXBlIjowfQ==" } } ] } ] }
            """);

        var (result, _, errors) = Run(["--app", dir, "--frames", "30"]);

        Assert.Equal(AppRunner.GameNotReached, result);
        Assert.Contains("GameShell: had not reached the game after 30 frames: no \"Dll\" pack to load", errors, StringComparison.Ordinal);
    }

    // {"UpdateType":0} and {"UpdateType":0,"PackMode":1}: offline builds that ship no pack, so the run stops early.
    [Theory]
    [InlineData("eyJVcGRhdGVUeXBlIjowfQ==", null, true)]
    [InlineData("eyJVcGRhdGVUeXBlIjowfQ==", "file", false)]
    [InlineData("eyJVcGRhdGVUeXBlIjowLCJQYWNrTW9kZSI6MX0=", null, false)]
    [InlineData("eyJVcGRhdGVUeXBlIjowLCJQYWNrTW9kZSI6MX0=", "memory", true)]
    public void The_pack_mode_option_wins_over_AppConfigs_which_wins_over_memory_mode(string appConfig, string? option, bool memoryMode)
    {
        // The rows in order: nothing set gives memory mode; the option "file" beats that default;
        // PackMode 1 alone gives file mode; the option "memory" beats PackMode 1.
        var dir = Path.Combine(_root, "mode");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, AppBuild.SceneFileName), $$"""
            { "objects": [ { "name": "URoot", "components": [ { "type": "Driver", "settings": { "AppConfig": "{{appConfig}}" } } ] } ] }
            """);

        // A null option adds no argument at all, which is how the rows without an override are
        // run.
        Run(["--app", dir, "--frames", "2", .. option == null ? Array.Empty<string>() : ["--pack-mode", option]]);

        // The mode is read from the shared manager after the run has ended, so this must come
        // before Dispose resets the process.
        Assert.Equal(memoryMode, VFSManager.Instance.IsUseByte);
        Assert.Contains("[VFSManager] pack mode: " + (memoryMode ? "memory" : "file"), _log.Infos);
    }

    [Theory]
    [InlineData("--pack-mode", "disk", "--pack-mode takes memory or file, not 'disk'.")]
    [InlineData("--pack-mode", "--headless", "--pack-mode needs a value (see --help).")]
    public void A_bad_option_value_is_refused_with_what_it_takes(string option, string value, string expected)
    {
        // The message is compared whole, so an ArgumentException that also carries a parameter
        // name would fail here, as .NET appends that name to the text. In the second row the next
        // argument is itself an option, and counts as a missing value.
        var error = Assert.Throws<ArgumentException>(() => AppOptions.Parse([option, value]));

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void The_cdn_option_is_kept_in_the_data_folders_preferences_and_the_log_option_copies_the_log()
    {
        var log = Path.Combine(_root, "run.log");

        var (result, _, _) = Run(["--app", RepoPaths.SampleApp, "--frames", "2", "--cdn", "http://127.0.0.1:9/cdn", "--log", log]);

        Assert.Equal(AppRunner.GameNotReached, result);
        var prefs = File.ReadAllText(Path.Combine(_root, "data", "prefs.json"));
        // The single --cdn value has to create both preference keys, the main address and the
        // backup.
        Assert.Contains($"\"{Driver.AdvanceServiceUrlKey}\"", prefs, StringComparison.Ordinal);
        Assert.Contains($"\"{Driver.AdvanceServiceUrlBakKey}\"", prefs, StringComparison.Ordinal);
        Assert.Contains("http://127.0.0.1:9/cdn", prefs, StringComparison.Ordinal);
        Assert.Contains(_log.Infos[0], File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_cdn_again_writes_nothing_so_a_read_only_data_folder_still_runs()
    {
        string[] args = ["--app", RepoPaths.SampleApp, "--frames", "2", "--cdn", "http://127.0.0.1:9/cdn"];
        var (first, _, _) = Run(args);
        var data = Path.Combine(_root, "data");
        // Resetting between the runs makes the second start afresh, with only the data folder
        // carried over.
        TestProcess.Reset();

        int again;
        string errors;
        // Covers the folder and its direct entries, prefs.json among them, so neither a rewrite in
        // place nor a new file beside it can succeed.
        using (new Unwritable([data, .. Directory.GetFileSystemEntries(data)]))
        {
            (again, _, errors) = Run(args);
        }

        // Two frames do not reach the game either way; what matters is that the second run gets as far.
        Assert.Equal(AppRunner.GameNotReached, first);
        Assert.Equal(first, again);
        Assert.DoesNotContain("prefs.json", errors, StringComparison.Ordinal);
    }

    private (int Code, string Output, string Errors) Run(string[] args)
    {
        // The caller's arguments come last, so a test can name its own --data after the default
        // one. Parsing happens before the console is redirected, so a bad option throws with
        // nothing to restore.
        var options = AppOptions.Parse(["--headless", "--data", Path.Combine(_root, "data"), .. args]);
        var output = new StringWriter();
        var errors = new StringWriter();
        var (savedOut, savedError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            // Tuple elements are evaluated left to right, so the run has finished before either
            // writer is read.
            return (AppRunner.Run(options, static _ => new HeadlessHost(paced: false)), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    private string AppFolder(string kind)
    {
        switch (kind)
        {
            case "sample":
                return RepoPaths.SampleApp;
            case "missing":
                // This folder is never created; its absence is the case under test.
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
