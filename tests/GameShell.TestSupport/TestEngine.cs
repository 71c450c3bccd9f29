using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Timing;

namespace GameShell.TestSupport;

/// <summary>
/// An engine on a manual clock in a temporary data folder, stepped frame by frame. Disposing it
/// removes the folder.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(IReadOnlyList<string>? sortingLayers = null)
    {
        Root = TestTemp.NewFolder("test");
        Directory.CreateDirectory(Path.Combine(Root, "app", "Resources"));
        Directory.CreateDirectory(Path.Combine(Root, "app", "StreamingAssets"));
        Engine = new Engine(new EngineOptions
        {
            Paths = new DataPaths(Path.Combine(Root, "data"), Path.Combine(Root, "app", "StreamingAssets")),
            ResourcesDirectory = Path.Combine(Root, "app", "Resources"),
            Clock = Clock,
            SortingLayers = sortingLayers ?? ["Default", "TopLayer"],
        });
        Loop = new FrameLoop(Engine, new HeadlessHost(paced: false));
    }

    /// <summary>
    /// An engine of the app build <paramref name="build"/> (its resources, packaged data and sorting
    /// layers) keeping its data in the temporary folder, on <paramref name="host"/>, or headless on
    /// the build's window settings when none is given.
    /// </summary>
    public TestEngine(AppBuild build, IFrameHost? host = null)
    {
        Root = TestTemp.NewFolder("test");
        Engine = build.CreateEngine(Path.Combine(Root, "data"), Clock);
        if (host == null)
        {
            host = new HeadlessHost(paced: false);
            host.Open(Engine, build.Scene.Window);
        }
        Loop = new FrameLoop(Engine, host);
    }

    /// <summary>A temporary folder for the test; holds "data" and "app".</summary>
    public string Root { get; }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; }

    public FrameLoop Loop { get; }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one whole frame.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Loop.RunFrame();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or the real-time limit passes.</summary>
    public bool RunUntil(Func<bool> done, TimeSpan limit, double secondsPerFrame = 1.0 / 60)
    {
        var until = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            Frame(secondsPerFrame);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        TestTemp.Delete(Root);
    }
}
