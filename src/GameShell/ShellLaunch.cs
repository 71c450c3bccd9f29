using GameShell.Platform;
using GameShell.Platform.Hosting;

namespace GameShell;

/// <summary>
/// One run of the app, prepared by <see cref="ShellApp.Prepare"/>: its runtime and engine, the Driver settings
/// decoded once, the errors the engine reported, and the start-up's outcome as the scene's Driver
/// runs it.
/// </summary>
public sealed class ShellLaunch
{
    private readonly List<(string Where, Exception Error)> _errors = [];
    private readonly StartupSettings _settings;
    private Driver? _driver;

    internal ShellLaunch(ShellRuntime runtime, AppBuild build, Engine engine, StartupSettings settings)
    {
        Runtime = runtime;
        Build = build;
        Engine = engine;
        _settings = settings;
        // The game goes on after an engine-reported error, as an engine would; the run still tells.
        engine.UnhandledException += (where, ex) => _errors.Add((where, ex));
    }

    /// <summary>The process state of this run.</summary>
    public ShellRuntime Runtime { get; }

    public AppBuild Build { get; }

    public Engine Engine { get; }

    /// <summary>The errors the engine reported during the run, in order.</summary>
    public IReadOnlyList<(string Where, Exception Error)> Errors => _errors;

    /// <summary>The scene's start-up: where it stands and whether it reached the game; none before <see cref="Start"/> or without a Driver.</summary>
    public StartupProgress? Startup => _driver?.Startup;

    /// <summary>The recorder of the start-up's spans; none before <see cref="Start"/> or without a Driver.</summary>
    public TimeRecorder? Recorder => _driver?.Recorder;

    /// <summary>
    /// The run ends on purpose after its frame loop (its window closed, a signal to stop, its frames
    /// ran out): a start of the game code not yet ready counts as no crash, and the last good copies
    /// being made, off the main thread while the game ran, are finished.
    /// </summary>
    public void End()
    {
        _driver?.EndCleanly();
        Runtime.Packs.WaitForCopies();
        Runtime.Reports.Exit();
    }

    /// <summary>Opens <paramref name="host"/> on the build's window, loads the scene with the settings handed to its Driver, and gives the frame loop.</summary>
    /// <exception cref="Platform.Scenes.SceneFileException">The scene names an unknown component type or holds a bad setting.</exception>
    public FrameLoop Start(IFrameHost host)
    {
        var loop = ShellApp.Start(Build, Engine, host, _settings, out var drivers);
        _driver = drivers.Count > 0 ? drivers[0] : null;
        return loop;
    }
}
