using System.Collections;
using GameShell.Platform;
using GameShell.Platform.Scenes;
using GameShell.Platform.Timing;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>
/// A test engine whose frame loop ticks the download manager, a loopback server and the captured
/// log. Real time only passes for the sockets: stall time-outs move only when a test advances
/// <see cref="Clock"/>.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    private static readonly TimeSpan s_realLimit = TimeSpan.FromSeconds(20);

    private readonly TestEngine _engine;
    private readonly LogCapture _log = new();

    public DownloadRig()
    {
        _engine = new TestEngine();
        new GameObject(_engine.Engine, "Downloads").AddComponent<DownloadTicker>();
        Server = LoopbackHttpServer.Start();
    }

    public ManualClock Clock => _engine.Clock;

    public Engine Engine => _engine.Engine;

    public LoopbackHttpServer Server { get; }

    /// <summary>A scratch folder, deleted at the end.</summary>
    public string Directory => _engine.Root;

    public static byte[] RandomBody(int length, int seed)
    {
        var body = new byte[length];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>One frame; the clock stands still.</summary>
    public void RunFrame() => _engine.Frame(0);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, advancing the clock by
    /// <paramref name="clockStep"/> before each. A retry waiting out its back-off is let go at once
    /// (the clock jumps to its time, once no attempt is under way) unless <paramref name="skipRetryWaits"/> is off.
    /// </summary>
    public void RunUntil(Func<bool> condition, double clockStep = 0, string what = "the condition", bool skipRetryWaits = true)
    {
        var until = DateTime.UtcNow + s_realLimit;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                throw new TimeoutException($"Frames ran for {s_realLimit.TotalSeconds} s without {what}.");
            }
            var downLoads = DownLoadManager.Instance.downLoads;
            var waiting = downLoads.Where(d => d.IsWaitingToRetry).ToList();
            // Not while another attempt is under way: the jump would count against its stall time-out.
            if (skipRetryWaits && waiting.Count > 0 && !downLoads.Any(d => d.webRequest is { IsSent: true, IsDone: false }))
            {
                Clock.Advance(waiting.Min(d => d.RetryWait));
            }
            _engine.Frame(clockStep);
            Thread.Sleep(1);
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
        _log.Infos.Where(m => m.Contains(text, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        _log.Dispose();
        // The manager and its CDN state are process-wide: live downloads and the fallback count end here.
        TestProcess.Reset();
        Server.Dispose();
        _engine.Dispose();
    }
}
