// The HelloGame scene in a real window at an unlimited frame rate, against a bare Raylib loop in
// the same window that clears it and draws what the shell's frame drew (its rectangles, textures
// and glyph quads, straight through Raylib's own calls). Rounds take turns; prints frames per
// second (min / median / max) of each and their ratio, where the shell's frame time goes (input,
// logic, draw commands, replay and present) and the bytes it allocates per frame; then both paced
// at 60 frames per second, the process's CPU time of each. Run it under a display (xvfb-run -a on
// a machine without one).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Raylib;
using GameShell.Platform.Rendering;
using GameShell.Platform.Timing;
using Raylib_cs;
using static Raylib_cs.Raylib;

// "allocations" as the first argument: instead of the rounds, which types the shell's frames
// allocate, sampled by the runtime (one sample about every 100 KB).
var sampleAllocations = args.Length > 0 && args[0] == "allocations";
var rounds = args.Length > 0 && !sampleAllocations ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
var roundTime = TimeSpan.FromSeconds(1.5);
var data = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    var build = AppBuild.Open(HelloGameBench.FindSampleApp());
    var clock = new ManualClock();
    var engine = build.CreateEngine(data, clock);
    GameShell.Platform.Logging.Log.ClearSinks();
    HelloGameBench.WriteResPack(Path.Combine(data, VFSDefine.VFSFolderName, "Res"));
    using var host = new RaylibHost();
    var loop = ShellApp.Start(build, engine, host);
    var list = new DrawList();

    // The shell's start-up has nothing to fetch here (no CDN): it is stopped, and the game's entry
    // runs as the shell would call it, through its loading phase into the game's own scene.
    loop.RunFrame();
    engine.Tasks.StopAll(engine.Find("URoot")!.GetComponent<Driver>()!);
    UpdateCLR.Start();
    for (var i = 0; i < 20000 && !(engine.FindByName("HelloGame") != null && engine.Find("URoot/Canvas/TopLayer/UGameLoadingView") is { ActiveSelf: false }); i++)
    {
        clock.Advance(1.0 / 60);
        loop.RunFrame();
    }
    if (engine.FindByName("HelloGame") == null)
    {
        Console.Error.WriteLine("HelloGame's scene did not come up.");
        return 1;
    }
    engine.Settings.TargetFrameRate = 0;
    var phases = new Phases();
    ShellFrames(TimeSpan.FromSeconds(2), phases);
    if (sampleAllocations)
    {
        using var sampler = new AllocationSampler();
        ShellFrames(TimeSpan.FromSeconds(10), new Phases());
        sampler.Print();
        return 0;
    }
    var bare = new BareFrame(list);
    bare.Frames(TimeSpan.FromSeconds(1));
    Console.WriteLine($"one frame of the scene: {bare.Rectangles} rectangles, {bare.Textures} textures, {bare.Glyphs} glyph quads in {bare.Meshes} meshes, {list.Commands.Count} draw commands");

    var shellFps = new List<double>();
    var bareFps = new List<double>();
    phases = new Phases();
    for (var r = 0; r < rounds; r++)
    {
        // Which goes first alternates, so neither always follows the other's cache state.
        if (r % 2 == 0)
        {
            shellFps.Add(ShellFrames(roundTime, phases));
            bareFps.Add(bare.Frames(roundTime));
        }
        else
        {
            bareFps.Add(bare.Frames(roundTime));
            shellFps.Add(ShellFrames(roundTime, phases));
        }
    }
    Console.WriteLine(FormattableString.Invariant($"rounds: {rounds} of {roundTime.TotalSeconds:F1} s each, taking turns"));
    Report("shell, HelloGame scene (frames/s)", shellFps);
    Report("bare Raylib loop, same quads and glyphs (frames/s)", bareFps);
    var ratios = shellFps.Zip(bareFps, (s, b) => s / b).ToList();
    Console.WriteLine(FormattableString.Invariant($"shell / bare per round: {ratios.Min():F2} / {Median(ratios):F2} / {ratios.Max():F2} (target median >= 0.75)"));
    Console.WriteLine("where a shell frame goes (mean over all rounds):");
    phases.Print();

    // Paced at 60 frames per second (the shell by its own frame pacing, the bare loop by the window
    // library's wait): the process's CPU time per second of wall time, taking turns.
    engine.Settings.TargetFrameRate = 60;
    var shellCpu = new List<double>();
    var bareCpu = new List<double>();
    for (var r = 0; r < rounds; r++)
    {
        shellCpu.Add(CpuShare(() => ShellFrames(roundTime, new Phases())));
        bareCpu.Add(CpuShare(() => bare.Frames(roundTime, 60)));
    }
    Report("shell at 60 frames/s (CPU ms per second)", shellCpu);
    Report("bare loop at 60 frames/s (CPU ms per second)", bareCpu);
    var cpuRatios = shellCpu.Zip(bareCpu, (s, b) => s / b).ToList();
    Console.WriteLine(FormattableString.Invariant($"shell / bare CPU per round: {cpuRatios.Min():F2} / {Median(cpuRatios):F2} / {cpuRatios.Max():F2} (target median <= 1.30)"));
    return 0;

    // Frames of the shell for the given wall time, timed by phase; returns frames per second.
    double ShellFrames(TimeSpan time, Phases into)
    {
        var frames = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            clock.Advance(1.0 / 60);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            host.BeginFrame(engine);
            var t1 = Stopwatch.GetTimestamp();
            var a1 = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            var t2 = Stopwatch.GetTimestamp();
            var a2 = GC.GetAllocatedBytesForCurrentThread();
            engine.Draw(list);
            var t3 = Stopwatch.GetTimestamp();
            var a3 = GC.GetAllocatedBytesForCurrentThread();
            host.EndFrame(engine, list);
            var t4 = Stopwatch.GetTimestamp();
            var a4 = GC.GetAllocatedBytesForCurrentThread();
            into.Add([t0, t1, t2, t3, t4], [a0, a1, a2, a3, a4]);
            frames++;
        }
        return frames / watch.Elapsed.TotalSeconds;
    }
}
finally
{
    Directory.Delete(data, recursive: true);
}

// CPU milliseconds of the whole process per second of wall time while run() runs.
static double CpuShare(Action run)
{
    var process = Process.GetCurrentProcess();
    var cpu = process.TotalProcessorTime;
    var watch = Stopwatch.StartNew();
    run();
    process.Refresh();
    return (process.TotalProcessorTime - cpu).TotalMilliseconds / watch.Elapsed.TotalSeconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static void Report(string label, List<double> fps) =>
    Console.WriteLine(FormattableString.Invariant($"{label,-52} {fps.Min(),8:F0} / {Median(fps),8:F0} / {fps.Max(),8:F0}"));

/// <summary>Time per phase of the shell's frames and their allocations.</summary>
internal sealed class Phases
{
    private readonly long[] _ticks = new long[4];
    private readonly long[] _bytes = new long[4];
    private long _frames;

    /// <summary>One frame: the timestamps and allocated-byte counts at the five phase boundaries.</summary>
    public void Add(ReadOnlySpan<long> times, ReadOnlySpan<long> allocated)
    {
        for (var i = 0; i < 4; i++)
        {
            _ticks[i] += times[i + 1] - times[i];
            _bytes[i] += allocated[i + 1] - allocated[i];
        }
        _frames++;
    }

    public void Print()
    {
        string[] names = ["input (host begin frame)", "logic (engine step)", "draw commands (engine draw)", "replay and present (host end frame)"];
        var total = _ticks.Sum();
        for (var i = 0; i < names.Length; i++)
        {
            var micros = _ticks[i] * 1e6 / Stopwatch.Frequency / _frames;
            Console.WriteLine(FormattableString.Invariant($"  {names[i],-40} {micros,9:F1} µs  {100.0 * _ticks[i] / total,5:F1} %  {(double)_bytes[i] / _frames,8:F1} bytes"));
        }
    }
}

/// <summary>
/// The shell's last frame redrawn with Raylib's own calls: a rectangle per filled rectangle, a
/// textured quad per texture command (one stand-in texture of the same size per distinct texture)
/// and per glyph quad of the meshes (from one stand-in atlas), after a clear; textures are
/// filtered bilinearly, as the window draws the shell's.
/// </summary>
internal sealed class BareFrame
{
    private readonly List<(Raylib_cs.Rectangle Rect, Raylib_cs.Color Color)> _rects = [];
    private readonly List<(int Texture, Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Rect)> _textures = [];
    private readonly List<(Raylib_cs.Rectangle Source, Raylib_cs.Rectangle Rect)> _glyphs = [];
    private readonly List<Texture2D> _standIns = [];
    private readonly Texture2D _atlas;

    public BareFrame(DrawList frame)
    {
        var textures = new Dictionary<GameShell.Platform.Resources.Texture, int>(ReferenceEqualityComparer.Instance);
        foreach (var command in frame.Commands)
        {
            var rect = new Raylib_cs.Rectangle(command.Rect.X, command.Rect.Y, command.Rect.Width, command.Rect.Height);
            switch (command.Kind)
            {
                case DrawCommandKind.FillRect:
                    _rects.Add((rect, new Raylib_cs.Color(command.Color.R, command.Color.G, command.Color.B, command.Color.A)));
                    break;
                case DrawCommandKind.Texture:
                    if (!textures.TryGetValue(command.Texture!, out var index))
                    {
                        index = textures.Count;
                        textures.Add(command.Texture!, index);
                        _standIns.Add(StandIn(command.Texture!.Width, command.Texture.Height));
                    }
                    var t = _standIns[index];
                    var s = command.Source;
                    _textures.Add((index, new Raylib_cs.Rectangle(s.X * t.Width, s.Y * t.Height, s.Width * t.Width, s.Height * t.Height), rect));
                    break;
                case DrawCommandKind.Mesh:
                    Meshes++;
                    for (var v = command.VertexStart; v < command.VertexStart + command.VertexCount; v += 4)
                    {
                        var a = frame.Vertices[v];
                        var c = frame.Vertices[v + 2];
                        _glyphs.Add((new Raylib_cs.Rectangle(a.Uv.X * 512, a.Uv.Y * 512, (c.Uv.X - a.Uv.X) * 512, (c.Uv.Y - a.Uv.Y) * 512),
                            new Raylib_cs.Rectangle(a.Position.X, a.Position.Y, c.Position.X - a.Position.X, c.Position.Y - a.Position.Y)));
                    }
                    break;
            }
        }
        _atlas = StandIn(512, 512);
    }

    public int Rectangles => _rects.Count;

    public int Textures => _textures.Count;

    public int Glyphs => _glyphs.Count;

    public int Meshes { get; }

    /// <summary>
    /// Frames for the given wall time, paced by the window library's own wait at
    /// <paramref name="targetFrameRate"/> (0: unlimited), as a bare loop is; returns frames per second.
    /// </summary>
    public double Frames(TimeSpan time, int targetFrameRate = 0)
    {
        SetTargetFPS(targetFrameRate);
        var frames = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            foreach (var (rect, color) in _rects)
            {
                DrawRectangleRec(rect, color);
            }
            foreach (var (texture, source, rect) in _textures)
            {
                DrawTexturePro(_standIns[texture], source, rect, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            foreach (var (source, rect) in _glyphs)
            {
                DrawTexturePro(_atlas, source, rect, Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            EndDrawing();
            frames++;
        }
        // The shell's window keeps its frame rate itself: the library's wait must not pace it too.
        SetTargetFPS(0);
        return frames / watch.Elapsed.TotalSeconds;
    }

    private static Texture2D StandIn(int width, int height)
    {
        var image = GenImageColor(Math.Max(1, width), Math.Max(1, height), Raylib_cs.Color.Gray);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        // Filtered as the window filters the shell's textures: on a software rasteriser the filter is most of a frame.
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}

/// <summary>The runtime's allocation samples (its allocation tick event), counted by type.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _byType = new(StringComparer.Ordinal);

    public void Print()
    {
        Console.WriteLine("allocation samples by type (one about every 100 KB):");
        lock (_byType)
        {
            foreach (var (type, count) in _byType.OrderByDescending(p => p.Value).Take(15))
            {
                Console.WriteLine(FormattableString.Invariant($"  {count,6}  {type}"));
            }
        }
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // GC keyword, verbose: the allocation tick event.
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.PayloadNames == null)
        {
            return;
        }
        var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        lock (_byType)
        {
            _byType[type] = _byType.GetValueOrDefault(type) + 1;
        }
    }
}
