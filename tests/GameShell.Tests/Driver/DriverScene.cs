/*
 * Builds a small scene around a Driver so that tests can look at its creation and then step frames
 * by hand. The constructor resets the shared state, starts the engine, writes the scene as JSON
 * and loads it, so the driver's creation has already run when Load returns. Log and Errors hold
 * what came out of that, and Dispose resets the shared state again.
 */
using System.Text.Json;
using GameShell.Platform;
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

namespace GameShell.Tests.Driver;

/// <summary>
/// A scene file that puts a Driver with the given settings on "URoot", loaded into a headless
/// engine on a manual clock, with the shell's singletons fresh as in a new process.
/// </summary>
internal sealed class DriverScene : IDisposable
{
    private readonly TestEngine _test;

    private DriverScene(IReadOnlyDictionary<string, object?> settings, IEnumerable<object> extraComponents)
    {
        TestProcess.Reset();
        Log = new LogCapture();
        _test = new TestEngine();
        var components = new List<object> { new { type = "Driver", settings } };
        components.AddRange(extraComponents);
        // "Canvas" and "SceneOnly" let a test tell what outlives an unloaded scene.
        var scene = new
        {
            objects = new object[]
            {
                new { name = "URoot", components, children = new[] { new { name = "Canvas" } } },
                new { name = "SceneOnly" },
            },
        };
        var path = Path.Combine(_test.Root, "app", AppBuild.SceneFileName);
        File.WriteAllText(path, JsonSerializer.Serialize(scene));

        Engine.Settings.TargetFrameRate = 0;
        // Attached before the load, or exceptions thrown while the driver is created would be
        // missed.
        Engine.UnhandledException += (_, ex) => Errors.Add(ex);
        ShellApp.Load(Engine, SceneFile.Load(path), typeof(OrderProbe));
    }

    public Engine Engine => _test.Engine;

    public LogCapture Log { get; }

    public List<Exception> Errors { get; } = [];

    public GameShell.Driver Driver => Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!;

    public static DriverScene Load(IReadOnlyDictionary<string, object?> settings, params object[] extraComponents) =>
        new(settings, extraComponents);

    public void RunFrames(int count) => _test.Frames(count);

    public void Dispose()
    {
        Log.Dispose();
        TestProcess.Reset();
        _test.Dispose();
    }
}
