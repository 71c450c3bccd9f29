using System.Text.Json;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.Platform.Timing;

namespace GameShell.Tests.Driver;

/// <summary>
/// An app build folder whose scene puts a Driver with the given settings on "URoot", loaded into
/// a headless engine on a manual clock, with the shell's singletons fresh as in a new process.
/// </summary>
internal sealed class DriverScene : IDisposable
{
    private readonly string _directory;
    private readonly FrameLoop _loop;

    private DriverScene(IReadOnlyDictionary<string, object?> settings, IEnumerable<object> extraComponents)
    {
        GameShell.Driver.ResetStatics();
        ConfigManager.Reset();
        Log.AddSink(LogSink);

        _directory = Directory.CreateTempSubdirectory("gameshell-driver-").FullName;
        var app = Path.Combine(_directory, "app");
        Directory.CreateDirectory(Path.Combine(app, "Resources"));
        Directory.CreateDirectory(Path.Combine(app, "StreamingAssets"));
        var components = new List<object> { new { type = "Driver", settings } };
        components.AddRange(extraComponents);
        var scene = new
        {
            objects = new object[]
            {
                new { name = "URoot", components, children = new[] { new { name = "Canvas" } } },
                new { name = "SceneOnly" },
            },
        };
        File.WriteAllText(Path.Combine(app, AppBuild.SceneFileName), JsonSerializer.Serialize(scene));

        var build = AppBuild.Open(app);
        Engine = build.CreateEngine(Path.Combine(_directory, "data"), Clock);
        Engine.Settings.TargetFrameRate = 0;
        Engine.UnhandledException += (_, ex) => Errors.Add(ex);
        var host = new HeadlessHost(paced: false);
        host.Open(Engine, build.Scene.Window);
        SceneLoader.Load(Engine, build.Scene, new ComponentTypeRegistry()
            .RegisterAssembly(typeof(Engine).Assembly)
            .RegisterAssembly(typeof(GameShell.Driver).Assembly)
            .Register(typeof(OrderProbe)));
        _loop = new FrameLoop(Engine, host);
    }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; }

    public MemoryLogSink LogSink { get; } = new();

    public List<Exception> Errors { get; } = [];

    public GameShell.Driver Driver => Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!;

    public static DriverScene Load(IReadOnlyDictionary<string, object?> settings, params object[] extraComponents) =>
        new(settings, extraComponents);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            _loop.RunFrame();
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        GameShell.Driver.ResetStatics();
        ConfigManager.Reset();
        Directory.Delete(_directory, recursive: true);
    }
}
