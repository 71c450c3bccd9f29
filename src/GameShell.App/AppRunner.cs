using System.Runtime.InteropServices;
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
    /// <param name="jitProfile">The start-up's JIT profile being recorded, saved once the game is reached.</param>
    /// <returns>
    /// 0 on success; 1 when the app build, the data directory, the scene or a Driver setting is
    /// unusable; 3 when the engine reported an error during the run; 4 when a run of a set number
    /// of frames ended before the hot-update entry was called.
    /// </returns>
    public static int Run(AppOptions options, Func<AppOptions, IFrameHost> hostFactory, StartupJitProfile? jitProfile = null)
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
            var launch = ShellApp.Prepare(build, new ShellLaunchOptions
            {
                DataDirectory = options.DataDirectory,
                PackMode = options.PackMode,
                CdnUrl = options.CdnUrl,
            });

            // The shell does not know the SDK; the app that ships both gives each run its own.
            SdkRuntime.Install(new SdkRuntime());
            using var host = hostFactory(options);
            var loop = launch.Start(host);
            // A request to stop ends the loop like a closed window, so the run ends on purpose.
            using (StopOn(PosixSignal.SIGTERM, launch.Engine))
            using (StopOn(PosixSignal.SIGINT, launch.Engine))
            {
                loop.Run(options.Frames, jitProfile == null ? null : () =>
                {
                    if (jitProfile.Recording && launch.Startup is { ReachedGame: true })
                    {
                        jitProfile.Save();
                    }
                });
            }
            launch.End();
            if (options.ScreenshotPath != null)
            {
                host.SaveScreenshot(options.ScreenshotPath);
                Log.Info($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath)}");
            }
            if (options.PrintSpans && launch.Recorder != null)
            {
                PrintSpans(launch.Recorder);
            }
            if (launch.Errors.Count > 0)
            {
                var (where, ex) = launch.Errors[0];
                Console.Error.WriteLine($"GameShell: the run had errors; the first was {where}: {ex.Message}");
                return RunHadErrors;
            }
            if (options.Frames > 0 && launch.Startup is { ReachedGame: false } startup)
            {
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"GameShell: had not reached the game after {options.Frames} frames: {startup.Describe()}"));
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

    private static PosixSignalRegistration StopOn(PosixSignal signal, Engine engine) => PosixSignalRegistration.Create(signal, context =>
    {
        context.Cancel = true;
        engine.Quit();
    });

    private static void PrintSpans(TimeRecorder recorder)
    {
        foreach (var span in recorder.mList)
        {
            span.RefreshInfo();
            Console.WriteLine(FormattableString.Invariant($"span {span.name}: start {span.start:F1} ms, cost {span.cost:F1} ms"));
        }
    }
}
