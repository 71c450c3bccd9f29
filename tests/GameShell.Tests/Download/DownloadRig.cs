using System.Collections;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.Platform.Timing;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>
/// A headless engine on a manual clock whose frame loop ticks the download manager, a loopback
/// server, a scratch folder and the captured log. Real time only passes for the sockets: stall
/// time-outs move only when a test advances <see cref="Clock"/>.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    private static readonly TimeSpan s_realLimit = TimeSpan.FromSeconds(20);

    private readonly FrameLoop _loop;

    public DownloadRig()
    {
        ForgetLeftovers();
        Directory = System.IO.Directory.CreateTempSubdirectory("gameshell-dl-").FullName;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Engine = new Engine(new EngineOptions
        {
            Paths = new DataPaths(Path.Combine(Directory, "data"), Path.Combine(Directory, "streaming")),
            ResourcesDirectory = Path.Combine(Directory, "resources"),
            Clock = Clock,
        });
        new GameObject(Engine, "Downloads").AddComponent<DownloadTicker>();
        _loop = new FrameLoop(Engine, new HeadlessHost(paced: false));
        Server = LoopbackHttpServer.Start();
    }

    public ManualClock Clock { get; } = new();

    public Engine Engine { get; }

    public LoopbackHttpServer Server { get; }

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>A scratch folder, deleted at the end.</summary>
    public string Directory { get; }

    public static byte[] RandomBody(int length, int seed)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }

    public void RunFrame() => _loop.RunFrame();

    /// <summary>Runs frames until <paramref name="condition"/> holds, advancing the clock by <paramref name="clockStep"/> after each.</summary>
    public void RunUntil(Func<bool> condition, double clockStep = 0, string what = "the condition")
    {
        var deadline = DateTime.UtcNow + s_realLimit;
        while (true)
        {
            RunFrame();
            if (condition())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Frames ran for {s_realLimit.TotalSeconds} s without {what}.");
            }
            Thread.Sleep(1);
            Clock.Advance(clockStep);
        }
    }

    /// <summary>Starts a frame task that yields <paramref name="download"/>; the returned flag turns true when the task resumes.</summary>
    public Func<bool> WaitInFrameTask(DownLoadFile download)
    {
        var resumed = false;
        Engine.Tasks.Start(null, Wait());
        return () => resumed;

        IEnumerator Wait()
        {
            yield return download;
            resumed = true;
        }
    }

    public string[] LinesContaining(string text) =>
        LogSink.Messages(LogLevel.Info).Where(m => m.Contains(text, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        ForgetLeftovers();
        DownLoadManager.CDNChangeCallback = null;
        Server.Dispose();
        Log.RemoveSink(LogSink);
        Log.AddSink(new ConsoleLogSink());
        System.IO.Directory.Delete(Directory, recursive: true);
    }

    // The manager is process-wide: a failed test must not leave live downloads to the next one.
    private static void ForgetLeftovers()
    {
        var downLoads = DownLoadManager.Instance.downLoads;
        foreach (var downLoad in downLoads.ToArray())
        {
            downLoad.Dispose();
        }
        downLoads.Clear();
    }
}
