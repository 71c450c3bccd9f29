using GameShell.Platform.Net;
using GameShell.Platform.Timing;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>
/// Downloads on a manual clock over scripted transfers: every transfer the download manager asks
/// for is a <see cref="ScriptedTransfer"/> kept in <see cref="Made"/>, and <see cref="Step"/>
/// moves the clock and ticks the manager once. Retry waits have no jitter unless a test sets one.
/// </summary>
public sealed class ScriptedDownloads : IWebTransferFactory, IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LogCapture _log = new();

    public ScriptedDownloads()
    {
        DownLoadManager.Instance.TransferFactory = this;
        ConfigManager.Ins.AppConfig = Config;
    }

    /// <summary>The application configuration the downloads read their retry settings from, at construction.</summary>
    public AppConfig Config { get; } = new() { RetryJitter = 0 };

    public ManualClock Clock => _engine.Clock;

    public GameShell.Platform.Engine Engine => _engine.Engine;

    public string Directory => _engine.Root;

    public List<ScriptedTransfer> Made { get; } = [];

    public ScriptedTransfer Last => Made[^1];

    public string[] Infos(string containing) => _log.Infos.Where(m => m.Contains(containing, StringComparison.Ordinal)).ToArray();

    public string[] Warnings => _log.Warnings.ToArray();

    public string[] Errors => _log.Errors.ToArray();

    public IWebTransfer Create(string url, ResponseBody body)
    {
        var transfer = new ScriptedTransfer(url, body);
        Made.Add(transfer);
        return transfer;
    }

    public DownLoadFile Start(string url = "http://main.test/f", string? path = null, Action<DownLoadFile>? setUp = null)
    {
        var download = path == null ? new DownLoadFile(url) : new DownLoadFile(url, path);
        setUp?.Invoke(download);
        download.SendWebRequest();
        return download;
    }

    /// <summary>Moves the clock by <paramref name="seconds"/>, then ticks the download manager once.</summary>
    public void Step(double seconds = 0)
    {
        Clock.Advance(seconds);
        DownLoadManager.Instance.OnUpdate();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The manager (its factory and CDN state) and the configuration are process-wide.
        TestProcess.Reset();
        _engine.Dispose();
    }
}
