// One frame of the loading views, headless: logic (the first view's bar animating, the game view's
// second bar moving) plus layout and draw commands of the sample app build's scene. Prints the
// time and the bytes allocated per frame, for a still frame and for a moving one, side by side;
// then the frames of HelloGame's real loading phase on the game loading view (its "Res" pack
// mounted from the data folder, pictures and story read, the SDK's login, the story typed out),
// from its entry until the view hides: fastest, median, slowest and mean frame, and bytes per frame.
using System.Diagnostics;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Scenes;
using GameShell.Platform.Timing;

var app = args.Length > 0 ? args[0] : HelloGameBench.FindSampleApp();
var data = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    var build = AppBuild.Open(app);
    var clock = new ManualClock();
    var engine = build.CreateEngine(data, clock);
    var loop = ShellApp.Start(build, engine, new HeadlessHost(paced: false));
    GameShell.Platform.Logging.Log.ClearSinks();

    var first = DriverLoadView.Instance;
    first.Init(engine.Find("URoot/Canvas/TopLayer/UFirstLoadView"));
    var game = GameLoadingView.inst;
    game.SetViewGO(engine.Find("URoot/Canvas/TopLayer/UGameLoadingView"));
    game.SetProgressVisible(true);
    game.SetProgress2Visible(true);

    const int frames = 20000;
    var still = Measure(() => { });
    Action move = () =>
    {
        var t = (engine.Time.FrameCount % 1000) / 1000f;
        first.SetProgress(t);
        game.SetSliderValue(t);
        game.SetProgress2(1 - t, null);
    };
    var moving = Measure(move);
    // The driver records one time line per frame by design; without it the views alone are measured.
    Driver.timeRecorder.enabled = false;
    var viewsOnly = Measure(move);
    Console.WriteLine($"{"frame",-36}{"µs/frame",12}{"bytes/frame",14}");
    Console.WriteLine($"{"still (layout + draw commands)",-36}{still.Micros,12:F2}{still.Bytes,14:F2}");
    Console.WriteLine($"{"moving bars (logic + layout + draw)",-36}{moving.Micros,12:F2}{moving.Bytes,14:F2}");
    Console.WriteLine($"{"moving bars, no driver frame line",-36}{viewsOnly.Micros,12:F2}{viewsOnly.Bytes,14:F2}");
    Console.WriteLine($"moving / still time ratio: {moving.Micros / still.Micros:F2}; budget share of a 1 ms frame: {moving.Micros / 1000:P1}");
    Console.WriteLine($"draw commands per frame: {loop.LastFrame.Commands.Count}, vertices: {loop.LastFrame.Vertices.Count}");

    Driver.timeRecorder.enabled = true;
    HelloGameBench.WriteResPack(Path.Combine(data, VFSDefine.VFSFolderName, "Res"));
    var phase = MeasureHelloGameLoading();
    Console.WriteLine($"HelloGame loading phase: {phase.Frames} frames from UpdateCLR.Start until the view hides");
    Console.WriteLine($"{"  µs/frame fastest / median / slowest",-36}{phase.Min,12:F2}{phase.Median,10:F2}{phase.Max,10:F1}");
    Console.WriteLine($"{"  µs/frame mean",-36}{phase.Mean,12:F2}");
    Console.WriteLine($"{"  bytes/frame mean",-36}{phase.Bytes,12:F0}");
    Console.WriteLine($"  median against the moving bars' mean: {phase.Median / moving.Micros:F2}");

    // Runs the game's entry and every frame of its loading phase, each timed and its allocations counted.
    (int Frames, double Min, double Mean, double Median, double Max, double Bytes) MeasureHelloGameLoading()
    {
        UpdateCLR.Start();
        var view = engine.Find("URoot/Canvas/TopLayer/UGameLoadingView")!;
        var times = new List<double>();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5000 && (times.Count == 0 || view.ActiveSelf); i++)
        {
            var start = Stopwatch.GetTimestamp();
            clock.Advance(1.0 / 60);
            loop.RunFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)times.Count;
        var sorted = times.Order().ToList();
        return (times.Count, sorted[0], times.Average(), sorted[sorted.Count / 2], sorted[^1], bytes);
    }

    (double Micros, double Bytes) Measure(Action perFrame)
    {
        for (var i = 0; i < 5000; i++)
        {
            perFrame();
            clock.Advance(1.0 / 60);
            loop.RunFrame();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            perFrame();
            clock.Advance(1.0 / 60);
            loop.RunFrame();
        }
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMicroseconds / frames, bytes / (double)frames);
    }
}
finally
{
    Directory.Delete(data, recursive: true);
}
