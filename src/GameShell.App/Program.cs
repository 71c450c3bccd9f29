using GameShell;
using GameShell.App;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Raylib;
using GameShell.Platform.Scenes;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

FileLogSink? fileLog = null;
try
{
    if (options.LogPath != null)
    {
        fileLog = new FileLogSink(options.LogPath);
        Log.AddSink(fileLog);
    }
    var build = AppBuild.Open(options.AppDirectory);
    var engine = build.CreateEngine(options.DataDirectory);
    if (options.CdnUrl != null)
    {
        engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, options.CdnUrl);
        engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlBakKey, options.CdnUrl);
    }
    var types = new ComponentTypeRegistry()
        .RegisterAssembly(typeof(Engine).Assembly)
        .RegisterAssembly(typeof(GameShell.Driver).Assembly);

    // The game goes on after an engine-reported error, as an engine would; the exit code still tells.
    string? firstError = null;
    engine.UnhandledException += (where, ex) => firstError ??= $"{where}: {ex.Message}";

    using IFrameHost host = options.Headless ? new HeadlessHost() : new RaylibHost();
    host.Open(engine, build.Scene.Window);
    SceneLoader.Load(engine, build.Scene, types);
    TimelineHotkey.Ensure(engine);

    var loop = new FrameLoop(engine, host);
    loop.Run(options.Frames);
    if (options.ScreenshotPath != null)
    {
        host.SaveScreenshot(options.ScreenshotPath);
        Log.Info($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath)}");
    }
    if (options.PrintSpans)
    {
        foreach (var span in GameShell.Driver.timeRecorder.mList)
        {
            span.RefreshInfo();
            Console.WriteLine(FormattableString.Invariant($"span {span.name}: start {span.start:F1} ms, cost {span.cost:F1} ms"));
        }
    }
    if (firstError != null)
    {
        Console.Error.WriteLine($"GameShell: the run had errors; the first was {firstError}");
        return 3;
    }
    return 0;
}
catch (Exception ex) when (ex is SceneFileException or DirectoryNotFoundException or InvalidDataException
    or InvalidOperationException or IOException or UnauthorizedAccessException)
{
    // The console sink already puts it on standard error; the log file gets it too.
    Log.Error(ex.Message);
    return 1;
}
finally
{
    if (fileLog != null)
    {
        Log.RemoveSink(fileLog);
        fileLog.Dispose();
    }
}
