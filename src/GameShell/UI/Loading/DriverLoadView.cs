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
    private Text? _downInfoText;
    private GameObject? _errorPanel;
    private Text? _errorTitleText;
    private Text? _errorReasonText;
    private Button? _retryBtn;
    private Text? _retryBtnText;

    /// <summary>The current <see cref="ShellRuntime"/>'s view.</summary>
    public static DriverLoadView Instance => ShellRuntime.Current.FirstLoadingView;

    /// <summary>The start-up the error panel's retry button starts again; set by the Driver that shows the view.</summary>
    internal IStartupControl? Control { get; set; }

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
        _downInfoText = viewGO.FindChild(DownInfoPath)?.GetComponent<Text>();
        BindErrorPanel(viewGO.FindChild(ErrorPanelPath));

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

    /// <summary>The notice shown now ("" when unbound).</summary>
    public string Notice => _noticeText?.Value ?? "";

    public void SetNotice(string notice)
    {
        if (_noticeText != null)
        {
            _noticeText.Value = notice;
        }
    }

    /// <summary>No dialog in this view: the callback runs at once.</summary>
    public void AddDlgEvents(Action? callback) => callback?.Invoke();

    /// <summary>No dialog in this view: the callback runs at once.</summary>
    public void AddDlgNetEvents(Action? callback) => callback?.Invoke();

    /// <summary>No dialog in this view: the callback runs at once and the message is not shown.</summary>
    public void AddDlgWiffiEvents(Action? callback, string? txtMsg) => callback?.Invoke();

    /// <summary>Shows the download-info label (empty until <see cref="SetDownInfo"/> fills it).</summary>
    public void DownLoadInfo() => _downInfoText?.GameObject.SetActive(true);

    /// <summary>
    /// Shows a running download: <paramref name="per"/> is the fraction of the bytes received (0 to 1),
    /// <paramref name="allSize"/> the whole size in bytes and <paramref name="speed"/> bytes per second;
    /// the main bar moves with it from <see cref="DownloadShareStart"/> to <see cref="DownloadShareEnd"/>.
    /// </summary>
    public void SetDownInfo(float per, long allSize, float speed)
    {
        if (_downInfoText != null)
        {
            _downInfoText.GameObject.SetActive(true);
            _downInfoText.Value = DownloadInfoText.Format(per, allSize, speed);
        }
        ShowDownloadShare(per);
    }

    /// <summary>Empties and hides the download-info label.</summary>
    public void ClearDownLoadInfo()
    {
        if (_downInfoText != null)
        {
            _downInfoText.Value = "";
            _downInfoText.GameObject.SetActive(false);
        }
    }

    /// <summary>The text shown by the download-info label now ("" when hidden or unbound).</summary>
    public string DownInfo => _downInfoText is { GameObject.ActiveInHierarchy: true } label ? label.Value : "";

    /// <summary>Whether the error or update panel is on screen.</summary>
    public bool IsPanelShown => _errorPanel?.ActiveInHierarchy ?? false;

    /// <summary>
    /// The start-up cannot go on: a panel with <paramref name="reason"/> and a retry button that
    /// stops the running start-up and starts it again (<see cref="Driver.StartLoadDll"/>).
    /// </summary>
    public void ShowErrorPanel(string reason)
    {
        Log.Error("启动失败: " + reason);
        ShowPanel(PlayerText.Get(t => t.ErrorTitle), reason, PlayerText.Get(t => t.Retry));
        ShellRuntime.Current.Reports.Panel(StartupOutcome.Error, reason);
    }

    /// <summary>
    /// The game needs a newer app: a panel with <paramref name="reason"/> and no retry, since
    /// downloading again would bring the same code.
    /// </summary>
    public void ShowUpdateAppPanel(string reason)
    {
        Log.Error("需要更新应用: " + reason);
        ShowPanel(PlayerText.Get(t => t.UpdateAppTitle), reason, null);
    }

    /// <summary>
    /// What the start-up needs runs only in a new process: a panel with <paramref name="reason"/> and
    /// no retry, since starting again in this one would not help.
    /// </summary>
    public void ShowRestartPanel(string reason)
    {
        Log.Error("需要重新启动: " + reason);
        ShowPanel(PlayerText.Get(t => t.RestartTitle), reason, null);
    }

    /// <summary>Takes the error or update panel off the screen.</summary>
    public void HidePanel() => _errorPanel?.SetActive(false);

    /// <summary>Where the main bar stands when the pack download starts: the start animation's end.</summary>
    public const float DownloadShareStart = 0.2f;

    /// <summary>Where the main bar stands when the pack download is done; the code load and the game's entry take the rest.</summary>
    public const float DownloadShareEnd = 0.9f;

    /// <summary>Where the download-info label sits under the view's root.</summary>
    public const string DownInfoPath = "ProgressBar/txtDownInfo";

    /// <summary>Where the error panel sits under the view's root; its children are "Title", "Text" and "BtnRetry" (with a "Text").</summary>
    public const string ErrorPanelPath = "ErrorPanel";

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

    // The main bar follows the download through its share of the start-up, shown at once so a step
    // adds no notice, log line or timeline line; it never goes back, and a start animation still
    // running ends on the new value instead of pulling the bar back to its own target.
    private void ShowDownloadShare(float per)
    {
        var share = DownloadShareStart + ((DownloadShareEnd - DownloadShareStart) * Math.Clamp(per, 0f, 1f));
        if (!(share > _progress))
        {
            return;
        }
        if (share > _fadeTargetProgress)
        {
            _fadeTargetProgress = share;
        }
        SetProgress(share);
    }

    private void BindErrorPanel(GameObject? panel)
    {
        _errorPanel = panel;
        _errorTitleText = panel?.FindChild("Title")?.GetComponent<Text>();
        _errorReasonText = panel?.FindChild("Text")?.GetComponent<Text>();
        var retry = panel?.FindChild("BtnRetry")?.GetComponent<Button>();
        if (retry != null && !ReferenceEquals(retry, _retryBtn))
        {
            retry.OnClick.AddListener(Retry);
        }
        _retryBtn = retry;
        _retryBtnText = retry?.GameObject.FindChild("Text")?.GetComponent<Text>();
    }

    private void ShowPanel(string title, string reason, string? button)
    {
        if (_errorPanel == null)
        {
            return;
        }
        ClearDownLoadInfo();
        _errorTitleText?.Value = title;
        _errorReasonText?.Value = reason;
        _retryBtnText?.Value = button ?? "";
        _retryBtn?.GameObject.SetActive(button != null);
        _errorPanel.SetActive(true);
    }

    private void Retry()
    {
        HidePanel();
        Control?.Retry();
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
