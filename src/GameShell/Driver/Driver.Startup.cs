using System.Collections;
using System.Globalization;
using GameShell.Platform.Logging;
using GameShell.Platform.UI;

namespace GameShell;

public partial class Driver
{
    /// <summary>Where the first loading view sits in the start-up scene.</summary>
    public const string FirstLoadViewPath = "URoot/Canvas/TopLayer/UFirstLoadView";

    /// <summary>Preference keys, written by the hot-update code, that override the CDN roots.</summary>
    public const string AdvanceServiceUrlKey = "AdvanceServiceUrl";
    public const string AdvanceServiceUrlBakKey = "AdvanceServiceUrlBak";

    /// <summary>The error panel's reason when no "Dll" pack could be mounted.</summary>
    public const string NoPackReason = "没有可用的游戏资源，请检查网络连接后重试";

    // The signature is a small file next to the manifest; a CDN without it answers at once, so a
    // few tries (alternating with the fallback) are enough before the manifest is refused.
    private const int SignatureTries = 5;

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
        loading = DriverLoadView.Instance;
        _loadingCor = StartFrameTask(DriverLoadView.Instance.SetProgress(0.2f, "启动中", 3));
    }

    /// <summary>Puts the packaged "background" texture into <see cref="rawImage"/>.</summary>
    public void LoadBG()
    {
        if (rawImage != null)
        {
            rawImage.Texture = Engine.Resources.LoadTexture("background");
        }
    }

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

    /// <summary>
    /// The start-up frame task: the manifest (host and web modes), the "Dll" pack update, then the
    /// hot-update code and its entry. Errors in these steps end the task.
    /// </summary>
    public IEnumerator StartDownLoaderDLL()
    {
        if (PlayMode >= EDriverPlayMode.HostPlayMode)
        {
            var resVersion = timeRecorder.Start("InitResVersion");
            yield return InitResVersion();
            timeRecorder.End(resVersion);
        }
        yield return UpdateDllPack();
        if (VFSManager.Instance.ReadVersion(VFSPackerNames.Dll) < 0)
        {
            // Nothing to load and nothing to wait for: say so, and let the player try again.
            _startupWork.Enter("no \"" + VFSPackerNames.Dll + "\" pack to load (none on the device, none from the CDN)");
            DriverLoadView.Instance.ShowErrorPanel(NoPackReason);
            yield break;
        }
        yield return LoadDllWithRepair();
    }

    /// <summary>Waits for the pack download, showing its bytes, size and speed in the first loading view.</summary>
    private IEnumerator WaitForPack(VFSDownLoad job)
    {
        var view = DriverLoadView.Instance;
        var size = job.DownLoadSize;
        var meter = new DownloadMeter();
        view.DownLoadInfo();
        while (!job.IsDone)
        {
            var received = ReceivedBytes(job);
            var speed = meter.Sample(Engine.Time.RealtimeSinceStartup, received);
            view.SetDownInfo(size > 0 ? (float)((double)received / size) : 0f, size, speed);
            yield return null;
        }
        view.ClearDownLoadInfo();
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

    /// <summary>
    /// The manifest frame task: fetches "ResVersionConfig.json" from the CDN (fallback CDN on
    /// retries), checks its signature when a public key is configured, stores it and switches it to
    /// the review lists when this app is the version under review. A failure keeps the stored manifest.
    /// </summary>
    public IEnumerator InitResVersion()
    {
        var advance = Engine.Preferences.GetString(AdvanceServiceUrlKey, "");
        if (!string.IsNullOrEmpty(advance))
        {
            ConfigManager.Ins.SetUrl(advance);
            ConfigManager.Ins.SetFallBackUrl(Engine.Preferences.GetString(AdvanceServiceUrlBakKey, advance));
        }
        var (url, backUrl) = ManifestUrls(ConfigManager.Ins.GetUrl(), ConfigManager.Ins.GetFallBackUrl(),
            ConfigManager.Ins.AppConfig?.Online ?? false, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Log.Info("下载远端版本配置 " + url);
        var download = new DownLoadFile(url) { FallBackUrl = backUrl, Timeout = 1, TryTime = -1 };
        download.SendWebRequest();
        _startupWork.Enter("fetching the manifest config/" + ConfigManager.ResVersionConfigName, download);
        yield return download;
        if (!download.IsDone || download.Error.Length != 0)
        {
            Log.Warning("下载远端版本配置错误 " + download.Error);
            yield break;
        }
        var bytes = download.Data ?? [];
        var publicKey = ConfigManager.Ins.AppConfig?.ResVersionPublicKey;
        if (!string.IsNullOrWhiteSpace(publicKey))
        {
            var signature = new DownLoadFile(ResVersionSignature.UrlFor(url))
            {
                FallBackUrl = ResVersionSignature.UrlFor(backUrl),
                Timeout = 1,
                TryTime = SignatureTries,
            };
            signature.SendWebRequest();
            _startupWork.Enter("fetching the manifest's signature", signature);
            yield return signature;
            var signatureText = signature.Error.Length == 0 ? signature.Text : null;
            if (!ResVersionSignature.Verify(publicKey, bytes, signatureText, out var reason))
            {
                Log.Warning("下载远端版本配置错误 " + reason + (signature.Error.Length == 0 ? "" : " (" + signature.Error + ")"));
                yield break;
            }
        }
        var text = download.Text ?? "";
        Log.Info("远端版本配置为: " + text);
        ConfigManager.Ins.InitResVersionConfig(text);
        var app = ConfigManager.Ins.AppConfig;
        var manifest = ConfigManager.Ins.ResVersionConfig;
        if (app == null || manifest == null)
        {
            yield break;
        }
        if (string.Equals(app.AppVersion, manifest.CheckVersion, StringComparison.Ordinal))
        {
            Log.Info("提审状态");
            manifest.Version = manifest.Version_Examine;
            manifest.ResVersion = manifest.ResVersion_Examine;
            manifest.Packers = manifest.Packers_Examine;
        }
    }

    /// <summary>The main and the fallback manifest URL for the two CDN base URLs, in the online or the plain form.</summary>
    internal static (string Url, string FallBackUrl) ManifestUrls(string mainBase, string backBase, bool online, long unixSeconds)
    {
        var name = ConfigManager.ResVersionConfigName;
        if (online)
        {
            var version = DriverInit.GetVersion();
            return (DriverInit.GetOnlineUrl(mainBase, unixSeconds) + "/config/" + version + name,
                DriverInit.GetOnlineUrl(backBase, unixSeconds) + "/config/" + version + name);
        }
        return (string.Format(CultureInfo.InvariantCulture, "{0}/config/{1}?v={2}", mainBase, name, unixSeconds),
            string.Format(CultureInfo.InvariantCulture, "{0}/config/{1}?v={2}", backBase, name, unixSeconds));
    }
}
