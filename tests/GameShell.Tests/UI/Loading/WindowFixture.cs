using GameShell.Platform.Hosting;
using GameShell.Platform.Raylib;
using GameShell.TestSupport;

namespace GameShell.Tests.UI.Loading;

/// <summary>
/// The one window this test process may open, shared by every picture test; each test drives
/// its own engine through it and reads its pixels back from a screenshot.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly TestEngine _opener = new();
    private readonly string _shots = TestTemp.NewFolder("shots");
    private int _count;

    public WindowFixture()
    {
        Host = new RaylibHost();
        Host.Open(_opener.Engine, new WindowSettings { Title = "picture tests", Width = Width, Height = Height });
    }

    public RaylibHost Host { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="loop"/>, then reads the window back (kept if the test fails).</summary>
    public PngImage Shoot(FrameLoop loop, Action? beforeEachFrame = null, int frames = 2)
    {
        for (var i = 0; i < frames; i++)
        {
            beforeEachFrame?.Invoke();
            loop.RunFrame();
        }
        var path = Path.Combine(_shots, $"shot{++_count}.png");
        Host.SaveScreenshot(path);
        TestPictures.Add(path);
        return PngImage.Load(path);
    }

    public void Dispose()
    {
        Host.Dispose();
        _opener.Dispose();
        TestTemp.Delete(_shots);
    }
}

// One window per process, and the loading scenes use the process's runtimes: one test at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
