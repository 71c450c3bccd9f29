using System.Collections;
using System.Globalization;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>
/// The first screen the player sees: a progress bar with a moving head and a percentage, a notice,
/// a version label and the site-registration button. The view's objects come with the app build;
/// this class finds them under the view's root and writes to them.
/// </summary>
public sealed class DriverLoadView
{
    private static DriverLoadView? s_instance;

    private float _fadeTargetProgress;
    private float _fadeSpeed;
    private float _progress;
    private GameObject? _viewGO;
    private Image? _progSlider;
    private RectTransform? _progHead;
    private Text? _progInfoText;
    private Text? _noticeText;
    private Text? _versionText;
    private Button? _beianBtn;
    private Button? _clickBoundBtn;
    private Action? _beianClick;

    public static DriverLoadView Instance => s_instance ??= new DriverLoadView();

    /// <summary>The progress shown now, 0 to 1.</summary>
    public float progress => _progress;

    /// <summary>Where a click on the registration button goes; the system browser unless replaced.</summary>
    public IUrlOpener LinkOpener { get; set; } = SystemBrowser.Instance;

    /// <summary>Binds the view to its root object; without one the view stays unbound.</summary>
    public void Init(GameObject? viewGO)
    {
        if (viewGO == null)
        {
            return;
        }
        _viewGO = viewGO;
        _progSlider = viewGO.FindChild("ProgressBar/imgValue")?.GetComponent<Image>();
        _progHead = viewGO.FindChild("ProgressBar/imgValue/head")?.GetComponent<RectTransform>();
        _progInfoText = viewGO.FindChild("ProgressBar/txtPercent")?.GetComponent<Text>();
        _noticeText = viewGO.FindChild("NoticePanel/Text")?.GetComponent<Text>();
        _versionText = viewGO.FindChild("TextVersion")?.GetComponent<Text>();
        _beianBtn = viewGO.FindChild("lable_counsel03")?.GetComponent<Button>();

        if (viewGO.GetComponent<GraphicRaycaster>() == null)
        {
            viewGO.AddComponent<GraphicRaycaster>();
        }
        if (_beianBtn != null)
        {
            _beianBtn.GameObject.SetActive(true);
            BindRegistrationClick(_beianBtn);
        }
        SetVersion("");
    }

    /// <summary>Shows <paramref name="progress"/> at once.</summary>
    public void SetProgress(float progress)
    {
        _progress = progress;
        LoadingBar.Show(_progSlider, _progHead, progress);
        if (_progInfoText != null)
        {
            _progInfoText.Value = LoadingBar.Percent(progress);
        }
    }

    /// <summary>
    /// A frame task that shows <paramref name="notice"/> and moves the bar to <paramref name="progress"/>
    /// over <paramref name="fadeTime"/> seconds; a lower value (or no time) jumps.
    /// </summary>
    public IEnumerator SetProgress(float progress, string notice, float fadeTime)
    {
        var start = _progress;
        _fadeTargetProgress = progress;
        _fadeSpeed = (progress - start) / fadeTime;
        SetNotice(notice);
        Driver.timeRecorder.AddLine(notice);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "===启动进度条:{0},{1}", progress, notice));
        if (!(progress > start) || !(fadeTime > 0))
        {
            SetProgress(progress);
            yield break;
        }
        while (true)
        {
            var step = _fadeSpeed * (float)Engine.Current.Time.DeltaTime;
            SetProgress(LoadingBar.MoveTowards(_progress, _fadeTargetProgress, step));
            if (_progress == _fadeTargetProgress)
            {
                yield break;
            }
            yield return null;
        }
    }

    public void SetVersion(string ver)
    {
        if (_versionText != null)
        {
            _versionText.Value = ver;
        }
    }

    public void SetNotice(string notice)
    {
        if (_noticeText != null)
        {
            _noticeText.Value = notice;
        }
    }

    /// <summary>Tells the player that this app is too old for the game on the CDN and must be updated.</summary>
    public void ShowUpdateAppPanel(string notice) => SetNotice(notice);

    /// <summary>No dialog in this view: the callback runs at once.</summary>
    public void AddDlgEvents(Action? callback) => callback?.Invoke();

    /// <summary>No dialog in this view: the callback runs at once.</summary>
    public void AddDlgNetEvents(Action? callback) => callback?.Invoke();

    /// <summary>No dialog in this view: the callback runs at once and the message is not shown.</summary>
    public void AddDlgWiffiEvents(Action? callback, string? txtMsg) => callback?.Invoke();

    public void DownLoadInfo()
    {
    }

    public void SetDownInfo(float per, long allSize, float speed)
    {
    }

    public void ClearDownLoadInfo()
    {
    }

    /// <summary>A fresh view, as a new process would have it.</summary>
    internal static void Reset() => s_instance = null;

    // A view bound again (to the same root or another) keeps exactly one click handler of its own.
    private void BindRegistrationClick(Button button)
    {
        if (_beianClick != null)
        {
            _clickBoundBtn?.OnClick.RemoveListener(_beianClick);
        }
        _beianClick = () => OpenRegistrationPage(button);
        _clickBoundBtn = button;
        button.OnClick.AddListener(_beianClick);
    }

    private void OpenRegistrationPage(Button button)
    {
        var url = button.GetComponent<SiteRegistrationLink>()?.Url;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning($"The site-registration button has no {nameof(SiteRegistrationLink)} address.");
            return;
        }
        try
        {
            LinkOpener.Open(url);
        }
        catch (ArgumentException ex)
        {
            Log.Warning(ex.Message);
        }
    }
}
