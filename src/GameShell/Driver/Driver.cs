using System.Diagnostics.CodeAnalysis;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.Platform.Tasks;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>
/// The entry point: the component on the first scene's root that applies the process settings,
/// reads the configuration records carried in its own settings, and runs the start-up on its first
/// frame. It survives scene changes and records one frame line per frame.
/// </summary>
public partial class Driver : Component, IStartupControl
{
    public enum EDriverPlayMode
    {
        EditorSimulateMode = 0,
        OfflinePlayMode = 1,
        HostPlayMode = 2,
        WebPlayMode = 3,
    }

    public static Driver? inst;
    public static int minPrior;
    public static bool isWX;
    /// <summary>The first loading view, once the first frame has shown it.</summary>
    public static DriverLoadView? loading;
    public static TimeRecorder timeRecorder;
    public static byte[]? resDefines;
    public static int PlayerLvl;
    public static bool isOnline;

    public bool isIntellijDebug = true;
    /// <summary>The first loading view's background image.</summary>
    public RawImage? rawImage;
    public FrameTask? _loadingCor;
    private FrameTask? _startupTask;
    private bool _settingsRead;
    private StartupSettings? _settings;
    private StartupPipeline? _pipeline;
    private StartupContext? _run;
    private TimeRecorder? _recorder;
    private readonly StartupProgress _startupWork = new();
    public bool isWSProtocol = true;
    public EDriverPlayMode PlayMode = EDriverPlayMode.EditorSimulateMode;
    public bool LuaLoadVFS;
    [System.ComponentModel.Description("是否读取配置")]
    public bool IsReadConfig;
    public string? Url;
    public bool ShowTimeline;
    public string? AppConfig;
    public string? DriverLang;
    public string? Version;

    // The fields take the current runtime's values when the type is first used.
    static Driver()
    {
        UseDefaults(ShellRuntime.Current);
    }

    public override int ExecutionOrder => 1;

    /// <summary>Screen never sleeps, the app keeps running in the background, 60 frames per second.</summary>
    public void InitParameter()
    {
        Engine.Settings.SleepTimeout = -1;
        Engine.Settings.RunInBackground = true;
        Engine.Settings.TargetFrameRate = 60;
    }

    /// <summary>Stops the first loading view's progress animation, if one runs.</summary>
    public void StopLoadingCo()
    {
        if (_loadingCor != null)
        {
            StopFrameTask(_loadingCor);
            _loadingCor = null;
        }
    }

    /// <summary>Where the start-up stands, and whether it has reached the hot-update entry.</summary>
    public StartupProgress Startup => _startupWork;

    /// <summary>The recorder of this Driver's start-up spans.</summary>
    public TimeRecorder Recorder => _recorder ?? timeRecorder;

    /// <summary>No effect; kept for the hot-update code.</summary>
    public void ProxyCDN()
    {
    }

    /// <summary>No effect; kept for the hot-update code.</summary>
    public void InitWXSDK()
    {
    }

    /// <summary>No effect; kept for the hot-update code.</summary>
    public void DestoryDriverRoot()
    {
    }

    /// <summary>The public static fields as a new process has them, with <paramref name="runtime"/>'s time recorder; <see cref="ShellRuntime.Install"/> calls it.</summary>
    [MemberNotNull(nameof(timeRecorder))]
    internal static void UseDefaults(ShellRuntime runtime)
    {
        inst = null;
        minPrior = 9;
        isWX = false;
        loading = null;
        timeRecorder = runtime.TimeRecorder;
        resDefines = null;
        PlayerLvl = 0;
        isOnline = true;
    }

    /// <exception cref="DriverSettingException">The <c>AppConfig</c> or <c>DriverLang</c> setting is not Base64 of a JSON object, or names an unusable manifest key.</exception>
    protected override void Awake()
    {
        if (PlayMode == EDriverPlayMode.EditorSimulateMode)
        {
            PlayMode = EDriverPlayMode.OfflinePlayMode;
        }
        LuaLoadVFS = true;
        IsReadConfig = true;
        inst = this;
        GameLoadingView.inst.TaskOwner = this;
        // Enum.ToString, not an interpolation hole: that would JIT generic formatting code at start-up.
        Log.Info("资源系统运行模式：" + PlayMode.ToString());
        Log.Info("=============================Game Start================================");
        _recorder = timeRecorder;
        var id = _recorder.Start("Driver.Awake");
        timeRecorder.AddFrameLine();
        GameObject.MarkKeepAcrossScenes();
        InitParameter();
        timeRecorder.End(id);
        // The app decoded them before the scene started; a Driver made otherwise decodes its own.
        if (_settings == null || !_settings.Match(AppConfig, DriverLang))
        {
            _settings = StartupSettings.Read(AppConfig, DriverLang, resourcesDirectory: Engine.Resources.Directory);
        }
        _settings.StoreIn(ConfigManager.Ins);
        _settingsRead = true;
    }

    /// <summary>Hands the Driver the settings the app decoded from its scene, before its creation sequence runs.</summary>
    internal void UseSettings(StartupSettings settings) => _settings = settings;

    protected override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(isIntellijDebug):
                isIntellijDebug = setting.AsBool();
                return true;
            case nameof(rawImage):
                rawImage = setting.AsComponent<RawImage>();
                return true;
            case nameof(isWSProtocol):
                isWSProtocol = setting.AsBool();
                return true;
            case nameof(PlayMode):
                PlayMode = setting.AsEnum<EDriverPlayMode>();
                return true;
            case nameof(LuaLoadVFS):
                LuaLoadVFS = setting.AsBool();
                return true;
            case nameof(IsReadConfig):
                IsReadConfig = setting.AsBool();
                return true;
            case nameof(Url):
                Url = setting.AsString();
                return true;
            case nameof(ShowTimeline):
                ShowTimeline = setting.AsBool();
                return true;
            case nameof(AppConfig):
                AppConfig = setting.AsString();
                return true;
            case nameof(DriverLang):
                DriverLang = setting.AsString();
                return true;
            case nameof(Version):
                Version = setting.AsString();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }

    protected override void Start()
    {
        Log.Info("Driver Start");
        if (!_settingsRead)
        {
            // A setting failed in Awake: no start-up, so no game code, runs on a broken configuration.
            _startupWork.Enter("not started: a Driver setting is broken (see the error above)");
            return;
        }
        OnStart();
    }

    protected override void Update()
    {
        timeRecorder.AddFrameLine();
        DownLoadManager.Instance.OnUpdate();
        _boot?.OnFrame();
        ShellRuntime.Current.Reports.OnFrame();
    }

    /// <summary>
    /// Decodes the two configuration settings as <see cref="Awake"/> does, without storing them,
    /// checks that the manifest keys an updating app needs can be used, and reads the table of the
    /// app's language from <paramref name="resourcesDirectory"/> when one is given.
    /// </summary>
    /// <param name="decoded">Called with the decoded application configuration (none when the setting is empty) before its keys are checked, which is the slow part.</param>
    /// <exception cref="DriverSettingException">A setting is not Base64 of a JSON object, names a key that is not a P-256 public key, or the language's table is not a JSON object of texts.</exception>
    public static void CheckSettings(string? appConfig, string? driverLang, Action<AppConfig?>? decoded = null, string? resourcesDirectory = null) =>
        StartupSettings.Read(appConfig, driverLang, decoded, resourcesDirectory).ThrowIfFaulty();
}
