using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Scenes;
using GameShell.Platform.Timing;
using GameShell.Platform.UI;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Builder;

namespace GameShell.Tests.UI.Loading;

/// <summary>
/// The sample app build's scene (driver and both loading views) in an engine on a manual clock,
/// headless or in a given window, with the shell's singletons fresh as in a new process. The
/// sample's CDN is not there in tests: the engine's preferences point the start-up at a loopback
/// server that holds every request open, so the start-up waits at the manifest for as long as a
/// test looks, whatever the machine's speed. Tests that want a CDN that fails or answers set the
/// preference again before the first frame.
/// </summary>
internal sealed class LoadingScene : IDisposable
{
    public const string FirstViewPath = "URoot/Canvas/TopLayer/UFirstLoadView";
    public const string GameViewPath = "URoot/Canvas/TopLayer/UGameLoadingView";

    private readonly TestEngine _test;
    private readonly WebApplication _silentCdn;

    public LoadingScene(IFrameHost? host = null)
    {
        TestProcess.Reset();
        Log = new LogCapture();
        var build = AppBuild.Open(RepoPaths.SampleApp);
        _test = new TestEngine(build, host);
        _silentCdn = StartSilentCdn();
        Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, LoopbackWebApp.BaseUrl(_silentCdn));
        Engine.UnhandledException += (where, ex) => Errors.Add($"{where}: {ex}");
        ShellApp.Load(Engine, build.Scene);
    }

    public ManualClock Clock => _test.Clock;

    public Engine Engine => _test.Engine;

    public FrameLoop Loop => _test.Loop;

    public LogCapture Log { get; }

    public List<string> Errors { get; } = [];

    public GameObject FirstView => Engine.Find(FirstViewPath)!;

    public GameObject GameView => Engine.Find(GameViewPath)!;

    public Text Label(string path) => Engine.Find(path)!.GetComponent<Text>()!;

    public void Frame(double seconds = 1.0 / 60) => _test.Frame(seconds);

    public void Frames(int count, double seconds = 1.0 / 60) => _test.Frames(count, seconds);

    /// <summary>Runs frames, with a little real time for the network between them, until <paramref name="done"/> holds.</summary>
    public bool RunUntil(Func<bool> done, int seconds = 20) => _test.RunUntil(done, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Log.Dispose();
        // Closes the downloads first, so the held requests end from the client's side.
        TestProcess.Reset();
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            _silentCdn.StopAsync(stopping.Token).GetAwaiter().GetResult();
        }
        _silentCdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _test.Dispose();
    }

    private static WebApplication StartSilentCdn()
    {
        var app = LoopbackWebApp.CreateBuilder().Build();
        app.Run(async context =>
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up or the server stops: the request ends unanswered, as intended.
            }
        });
        app.StartAsync().GetAwaiter().GetResult();
        return app;
    }
}
