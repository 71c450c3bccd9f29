using System.Collections;
using System.Globalization;
using GameShell.Platform.Logging;
using GameShell.Platform.UI;

namespace GameShell;

public partial class Driver
{
    /// <summary>Where the first loading view sits in the start-up scene.</summary>
    public const string FirstLoadViewPath = "URoot/Canvas/TopLayer/UFirstLoadView";

    /// <summary>
    /// The first frame: shows the first loading view, makes the game loading view's bar visible,
    /// turns the update type into the play mode and starts <see cref="StartDownLoaderDLL"/>
    /// (not for update type <c>Test</c>).
    /// </summary>
    public void OnStart()
    {
        InitDriverLoadView();
        Log.Info("SystemConfig Init");
        GameLoadingView.inst.SetProgressVisible(true);
        if (IsReadConfig)
        {
            switch (ConfigManager.Ins.AppConfig?.UpdateType ?? UpdateType.None)
            {
                case UpdateType.None:
                    if (PlayMode != EDriverPlayMode.EditorSimulateMode)
                    {
                        PlayMode = EDriverPlayMode.OfflinePlayMode;
                    }
                    break;
                case UpdateType.Update:
                    PlayMode = EDriverPlayMode.HostPlayMode;
                    break;
                case UpdateType.Test:
                    return;
            }
        }
        _startupTask = StartFrameTask(StartDownLoaderDLL());
    }

    /// <summary>Binds the first loading view, loads its background and starts its first progress animation.</summary>
    public void InitDriverLoadView()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] 显示DriverLoad UI", Engine.Time.FrameCount));
        var view = Engine.Find(FirstLoadViewPath);
        rawImage = view?.FindChild("di")?.GetComponent<RawImage>();
        LoadBG();
        DriverLoadView.Instance.Init(view);
        DriverLoadView.Instance.Control = this;
        loading = DriverLoadView.Instance;
        _loadingCor = StartFrameTask(DriverLoadView.Instance.SetProgress(0.2f, PlayerText.Get(t => t.Starting), 3));
    }

    /// <summary>Puts the packaged "background" texture into <see cref="rawImage"/>.</summary>
    public void LoadBG()
    {
        if (rawImage != null)
        {
            rawImage.Texture = Engine.Resources.LoadTexture("background");
        }
    }

    /// <summary>True once the start-up frame task has run to its end (or was stopped); tests wait for it.</summary>
    internal bool StartupTaskEnded => _startupTask is { IsDone: true };

    /// <summary>
    /// Starts the start-up frame task again, for the hot-update code and the first loading view's
    /// retry button: a running one is stopped first and its downloads are ended, so two never race
    /// for the same files.
    /// </summary>
    public void StartLoadDll()
    {
        StopFrameTask(_startupTask);
        _startupWork.EndAll();
        DriverLoadView.Instance.HidePanel();
        _startupTask = StartFrameTask(StartDownLoaderDLL());
    }

    void IStartupControl.Retry() => StartLoadDll();

    /// <summary>
    /// The start-up frame task: the steps of <see cref="Pipeline"/> over a new run's context — the
    /// manifest (host and web modes), the "Dll" pack update, then the hot-update code and its
    /// entry. Errors in these steps end the task.
    /// </summary>
    public IEnumerator StartDownLoaderDLL()
    {
        // A run stopped on its way lets go of the packs it had opened.
        _run?.Packs?.Dispose();
        _run = NewRun();
        ShellRuntime.Current.Reports.Begin(_run);
        yield return Pipeline.Run(_run);
    }

    /// <summary>The steps of the start-up frame task, in order; a step is added here by name.</summary>
    public StartupPipeline Pipeline => _pipeline ??= new StartupPipeline(
    [
        new(StartupStep.Manifest, ManifestStep),
        new(StartupStep.ShellVersion, ShellVersionStep),
        new(StartupStep.BadVersionOffered, BadVersionOfferedStep),
        new(StartupStep.UpdateLock, UpdateLockStep),
        new(StartupStep.PackHealth, PackHealthStep),
        new(StartupStep.Update, UpdateStep),
        new(StartupStep.BadVersionMounted, BadVersionMountedStep),
        new(StartupStep.PackMounted, PackMountedStep),
        new(StartupStep.CodeLoad, CodeLoadStep),
        new(StartupStep.BootRecord, BootRecordStep),
        new(StartupStep.Entry, EntryStep),
        new(StartupStep.Health, HealthStep),
    ]);

    // The settings were decoded at creation: every run starts from them.
    private StartupContext NewRun() => new(_settings ?? StartupSettings.Read(AppConfig, DriverLang, resourcesDirectory: Engine.Resources.Directory), _startupWork, Recorder);

    // The run a step of the start-up called on its own (by the hot-update code) belongs to.
    private StartupContext CurrentRun => _run ??= NewRun();

    private IEnumerator ManifestStep(StartupContext run)
    {
        if (PlayMode < EDriverPlayMode.HostPlayMode)
        {
            yield break;
        }
        var resVersion = run.Recorder.Start("InitResVersion");
        yield return FetchManifest(run);
        run.Recorder.End(resVersion);
    }

    private IEnumerator ShellVersionStep(StartupContext run)
    {
        if (NeedsNewerShell(ConfigManager.Ins.ResVersionConfig))
        {
            run.Progress.Enter("the game on the CDN needs a newer app");
            ReleasePacks(run);
            run.End();
        }
        yield break;
    }

    private IEnumerator PackMountedStep(StartupContext run)
    {
        if (VFSManager.Instance.ReadVersion(VFSPackerNames.Dll) < 0)
        {
            // Nothing to load and nothing to wait for: say so, and let the player try again.
            run.Progress.Enter("no \"" + VFSPackerNames.Dll + "\" pack to load (none on the device, none from the CDN"
                + (run.CdnProblem == null ? ")" : ": " + run.CdnProblem + ")"));
            var noPack = PlayerText.Get(t => t.NoPack);
            DriverLoadView.Instance.ShowErrorPanel(run.UpdateProblem ?? (run.ManifestProblem == null ? noPack : PlayerText.Format(t => t.TwoSentences, run.ManifestProblem, noPack)));
            run.End();
        }
        yield break;
    }

    /// <summary>
    /// Waits for the pack download and its digest, showing its bytes, size and speed in the first
    /// loading view: the view goes on drawing while the digest catches up with the last bytes,
    /// instead of the frame stopping in <see cref="VFSDownLoad.FinishDownLoad"/>.
    /// </summary>
    private IEnumerator WaitForPack(VFSDownLoad job)
    {
        var view = DriverLoadView.Instance;
        var size = job.DownLoadSize;
        var meter = new DownloadMeter();
        view.DownLoadInfo();
        while (!AllArrived(job) || job.IsChecking)
        {
            var received = ReceivedBytes(job);
            var speed = meter.Sample(Engine.Time.RealtimeSinceStartup, received);
            view.SetDownInfo(size > 0 ? (float)((double)received / size) : 0f, size, speed);
            ShowRetryNotice();
            yield return null;
        }
        ShowRetryNotice();
        view.ClearDownLoadInfo();
    }

    private static bool AllArrived(VFSDownLoad job)
    {
        var all = true;
        foreach (var download in job.downLoadFiles)
        {
            all &= Arrived(download);
        }
        return all;
    }

    // A finished part counts whole; a running one by its current attempt, never past its share.
    private static long ReceivedBytes(VFSDownLoad job)
    {
        long received = 0;
        foreach (var download in job.downLoadFiles)
        {
            received += download.IsDone
                ? download.DownLoadSize
                : Math.Min((long)download.DownloadedBytes, download.DownLoadSize);
        }
        return received;
    }
}
