using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using GameShell.Platform.Hosting;
using GameShell.Platform.Raylib;
using GameShell.TestSupport;

namespace GameShell.Tests.UI.Loading;

/// <summary>
/// The one window this test process may open, shared by every picture test; each test drives
/// its own engine through it and reads its pixels back from a screenshot. The window's drawing
/// context belongs to the thread that opened it, and the test runner may move a test to another of
/// its threads, so the window lives on a thread of its own: a picture test runs its body there
/// through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    private readonly BlockingCollection<Action> _calls = [];
    private readonly Thread _thread;
    private readonly string _shots = TestTemp.NewFolder("shots");
    private TestEngine? _opener;
    private RaylibHost? _host;
    private int _count;

    public WindowFixture()
    {
        _thread = new Thread(() =>
        {
            foreach (var call in _calls.GetConsumingEnumerable())
            {
                call();
            }
        })
        { IsBackground = true, Name = "picture tests' window" };
        _thread.Start();
        Run(() =>
        {
            _opener = new TestEngine();
            _host = new RaylibHost();
            _host.Open(_opener.Engine, new WindowSettings { Title = "picture tests", Width = Width, Height = Height });
        });
    }

    /// <summary>The window's host; only for code inside <see cref="Run"/>.</summary>
    public RaylibHost Host => OnWindowThread(_host!);

    /// <summary>Runs <paramref name="body"/> on the window's thread and waits for it; what it throws is thrown here.</summary>
    public void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _calls.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="loop"/>, then reads the window back (kept if the test fails).</summary>
    public PngImage Shoot(FrameLoop loop, Action? beforeEachFrame = null, int frames = 2)
    {
        var host = Host;
        for (var i = 0; i < frames; i++)
        {
            beforeEachFrame?.Invoke();
            loop.RunFrame();
        }
        var path = Path.Combine(_shots, $"shot{++_count}.png");
        host.SaveScreenshot(path);
        TestPictures.Add(path);
        return PngImage.Load(path);
    }

    public void Dispose()
    {
        Run(() =>
        {
            _host?.Dispose();
            _opener?.Dispose();
        });
        _calls.CompleteAdding();
        _thread.Join();
        _calls.Dispose();
        TestTemp.Delete(_shots);
    }

    // A call from another thread would draw into no context and read back a black window.
    private T OnWindowThread<T>(T value) =>
        Thread.CurrentThread == _thread ? value : throw new InvalidOperationException("The window is used only inside WindowFixture.Run, on its own thread.");
}

// One window per process, and the loading scenes use the process's runtimes: one test at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
