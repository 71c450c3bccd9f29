using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using KXSDK;

namespace GameShell.App;

/// <summary>One run of the app on parsed options: the build, the engine, a host, the frame loop and the run's outcome.</summary>
internal static class AppRunner
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadUsage = 2;
    public const int RunHadErrors = 3;
    public const int GameNotReached = 4;

    /// <summary>Runs the app on the host <paramref name="hostFactory"/> makes for <paramref name="options"/>.</summary>
    /// <returns>
    /// 0 on success; 1 when the app build, the data directory, the scene or a Driver setting is
    /// unusable; 3 when the engine reported an error during the run; 4 when a run of a set number
    /// of frames ended before the hot-update entry was called.
    /// </returns>
    public static int Run(AppOptions options, Func<AppOptions, IFrameHost> hostFactory)
    {
        FileLogSink? fileLog = null;
        AppBuild? build = null;
        try
        {
            if (options.LogPath != null)
            {
                fileLog = new FileLogSink(options.LogPath);
                Log.AddSink(fileLog);
            }
            build = AppBuild.Open(options.AppDirectory);
            ShellApp.NewRuntime();
            var app = ShellApp.CheckSettings(build.Scene);
            ShellApp.UsePackMode(options.PackMode ?? app?.PackMode ?? VFSPackMode.Memory);
            PrepareDataFolder(options.DataDirectory);
            var engine = build.CreateEngine(options.DataDirectory);
            if (options.CdnUrl != null)
            {
                engine.Preferences.SetString(Driver.AdvanceServiceUrlKey, options.CdnUrl);
                engine.Preferences.SetString(Driver.AdvanceServiceUrlBakKey, options.CdnUrl);
            }

            // The game goes on after an engine-reported error, as an engine would; the exit code still tells.
            string? firstError = null;
            engine.UnhandledException += (where, ex) => firstError ??= $"{where}: {ex.Message}";

            // The shell does not know the SDK; the app that ships both gives each run its own.
            SdkRuntime.Install(new SdkRuntime());
            using var host = hostFactory(options);
            var loop = ShellApp.Start(build, engine, host);
            loop.Run(options.Frames);
            if (options.ScreenshotPath != null)
            {
                host.SaveScreenshot(options.ScreenshotPath);
                Log.Info($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath)}");
            }
            if (options.PrintSpans)
            {
                PrintSpans();
            }
            if (firstError != null)
            {
                Console.Error.WriteLine($"GameShell: the run had errors; the first was {firstError}");
                return RunHadErrors;
            }
            if (options.Frames > 0 && Driver.inst is { } driver && !driver.Startup.ReachedGame)
            {
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"GameShell: had not reached the game after {options.Frames} frames: {driver.Startup.Describe()}"));
                return GameNotReached;
            }
            return Success;
        }
        catch (DriverSettingException ex)
        {
            // One line for the person who made the build; the trace for whoever reads the log file.
            Console.Error.WriteLine($"GameShell: {ex.Message}; fix it in {build?.Scene.FilePath ?? "the app build's scene"}. The app did not start.");
            fileLog?.Write(LogLevel.Error, ex.ToString());
            return Failure;
        }
        catch (Exception ex) when (ex is SceneFileException or DirectoryNotFoundException or InvalidDataException
            or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // The console sink already puts it on standard error; the log file gets it too.
            Log.Error(ex.Message);
            return Failure;
        }
        finally
        {
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>Creates the data folder when missing, with an error that says what is wrong with it.</summary>
    /// <exception cref="IOException">The path is a file, or the folder cannot be created.</exception>
    private static void PrepareDataFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            throw new IOException($"the data folder {full} is a file: give --data a folder");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the data folder {full}: permission denied");
        }
        catch (IOException e)
        {
            throw new IOException($"cannot create the data folder {full}: {e.Message}", e);
        }
    }

    private static void PrintSpans()
    {
        foreach (var span in Driver.timeRecorder.mList)
        {
            span.RefreshInfo();
            Console.WriteLine(FormattableString.Invariant($"span {span.name}: start {span.start:F1} ms, cost {span.cost:F1} ms"));
        }
    }
}
