using System.Collections;
using System.Globalization;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.Tasks;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>
/// The loading screen over the game while it updates, initialises, logs in and loads scenes. The
/// caller declares a phase's tasks with their weights and reports each task's progress; the bar
/// shows the weighted total and the notice names the task. It can hide itself at 100 % (at once
/// or after a delay), fill smoothly, show a second bar, and tells every change of visibility.
/// Its frame tasks run on the driver component.
/// </summary>
public sealed class GameLoadingView
{
    private float _progress;
    private float _fadeTargetProgress;
    private float _fadeSpeed;
    private string _progressContent = "";
    private string _noticeContent = "";
    private string _versionContent = "";
    private bool _isActive = true;
    private bool _isAutoShowHide;
    private readonly Dictionary<GameLoadingTaskType, float> _subProgDict = new(GLTTEqualityComparer.Instance);
    private readonly Dictionary<GameLoadingTaskType, float> _curSubProgDict = new(GLTTEqualityComparer.Instance);
    private bool _progressVisible;
    private Action? _autoHideCallback;

    private GameObject? _viewGO;
    private GameObject? _progressBar;
    private Image? _progSlider;
    private RectTransform? _progHead;
    private Text? _progInfoText;
    private Text? _noticeText;
    private Text? _versionText;
    private GameObject? _effectGo;
    private RawImage? _rawImage;
    private GameObject? _progressBar2;
    private Image? _progSlider2;
    private RectTransform? _progHead2;
    private Text? _progInfoText2;
    private Text? _progDescText2;

    private FrameTask? _smoothCor;
    private FrameTask? _delayCor;

    /// <summary>The current <see cref="ShellRuntime"/>'s view.</summary>
    public static GameLoadingView inst => ShellRuntime.Current.GameLoadingView;

    /// <summary>The component the view's frame tasks run on: the Driver, which sets itself here when it is created.</summary>
    internal Component? TaskOwner { get; set; }

    /// <summary>Told each time the view's wanted visibility changes.</summary>
    public Action<bool>? SetActiveCallback;

    /// <summary>The engine's upload time slice saved while the view is shown; -1 when none is saved.</summary>
    public int aupSliceTime = -1;

    /// <summary>The total progress shown, 0 to 1.</summary>
    public float progress => _progress;

    public GameObject? gameObject => _viewGO;

    /// <summary>Hide the view when the total reaches 100 % (and show it again below).</summary>
    public bool isAutoShowHide
    {
        get => _isAutoShowHide;
        set
        {
            if (_isAutoShowHide != value)
            {
                _isAutoShowHide = value;
                _CheckAuto();
            }
        }
    }

    /// <summary>Seconds between a hide and the root disappearing; 0 hides at once.</summary>
    public float delayDisapperTime { get; set; }

    /// <summary>The whole view's opacity (1 while unbound).</summary>
    public float alpha
    {
        get => Group()?.Alpha ?? 1f;
        set
        {
            var group = Group();
            if (group != null)
            {
                group.Alpha = value;
            }
        }
    }

    /// <summary>The words the view shows for <paramref name="taskType"/>, from DriverLang; empty for none or an unknown type.</summary>
    public static string ToTaskProgDesc(GameLoadingTaskType taskType) => taskType switch
    {
        GameLoadingTaskType.GameUpdate => PlayerText.Get(t => t.TaskGameUpdate),
        GameLoadingTaskType.ResDepFile or GameLoadingTaskType.ShaderList or GameLoadingTaskType.GameCritRes
            or GameLoadingTaskType.GameInit => PlayerText.Get(t => t.TaskGameInit),
        GameLoadingTaskType.Login => PlayerText.Get(t => t.TaskLogin),
        GameLoadingTaskType.ConnectToServer => PlayerText.Get(t => t.TaskConnect),
        GameLoadingTaskType.ResPreloadForCreateRole or GameLoadingTaskType.GameScenePreload => PlayerText.Get(t => t.TaskPrepare),
        GameLoadingTaskType.GameScene => PlayerText.Get(t => t.TaskScene),
        GameLoadingTaskType.ChangeRoles => PlayerText.Get(t => t.TaskChangeRoles),
        GameLoadingTaskType.DLCUpdate => PlayerText.Get(t => t.TaskDLCUpdate),
        _ => "",
    };

    /// <summary>Binds the view to its root and redraws it from the stored state; null unbinds it.</summary>
    public void SetViewGO(GameObject? viewGO)
    {
        if (viewGO == null)
        {
            _viewGO = null;
            _progSlider = null;
            _progInfoText = null;
            _noticeText = null;
            _versionText = null;
            _effectGo = null;
            _rawImage = null;
            return;
        }
        _viewGO = viewGO;
        _progressBar = FindChild(viewGO, "ProgressBar");
        _progSlider = GetChildComponent<Image>(viewGO, "ProgressBar/imgValue");
        _progHead = GetChildComponent<RectTransform>(viewGO, "ProgressBar/imgValue/head");
        _progInfoText = GetChildComponent<Text>(viewGO, "ProgressBar/txtPercent");
        _noticeText = GetChildComponent<Text>(viewGO, "NoticePanel/Text");
        _versionText = GetChildComponent<Text>(viewGO, "TextVersion");
        _effectGo = FindChild(viewGO, "EffectGo");
        _rawImage = GetChildComponent<RawImage>(viewGO, "EffectGo/RawImage");
        _progressBar2 = FindChild(viewGO, "ProgressBar2");
        _progSlider2 = GetChildComponent<Image>(viewGO, "ProgressBar2/imgValue");
        _progHead2 = GetChildComponent<RectTransform>(viewGO, "ProgressBar2/imgValue/head");
        _progInfoText2 = GetChildComponent<Text>(viewGO, "ProgressBar2/txtPercent");
        _progDescText2 = GetChildComponent<Text>(viewGO, "ProgressBar2/txtDesc");

        _progressBar?.SetActive(_progressVisible);
        LoadingBar.Show(_progSlider, _progHead, _progress);
        if (_progInfoText != null)
        {
            _progInfoText.Value = _progressContent;
        }
        SetNotice(_noticeContent);
        SetVersion(_versionContent);
        SetActive(_isActive, false);
        AddCanvas(viewGO, 1000);
    }

    /// <summary>Declares a phase's tasks with their shares of the bar; absent or empty lists change nothing.</summary>
    /// <exception cref="ArgumentException">The lists differ in length.</exception>
    public void SetTaskProgresses(IList<GameLoadingTaskType>? types, IList<float>? weights)
    {
        if (types == null || weights == null || types.Count == 0)
        {
            return;
        }
        if (types.Count != weights.Count)
        {
            throw new ArgumentException($"{types.Count} task types but {weights.Count} weights; each task needs one weight.", nameof(weights));
        }
        _subProgDict.Clear();
        _curSubProgDict.Clear();
        for (var i = 0; i < types.Count; i++)
        {
            _subProgDict[types[i]] = weights[i];
            _curSubProgDict[types[i]] = 0;
        }
    }

    /// <summary>The same from one flat list: task types, then as many weights; an odd last element is ignored.</summary>
    /// <exception cref="InvalidCastException">An element cannot be read as a task type or a number.</exception>
    public void SetTaskProgresses(IList? list)
    {
        if (list == null)
        {
            return;
        }
        var half = list.Count / 2;
        var types = new GameLoadingTaskType[half];
        var weights = new float[half];
        for (var i = 0; i < half; i++)
        {
            types[i] = (GameLoadingTaskType)Convert.ToInt32(list[i], CultureInfo.InvariantCulture);
            weights[i] = Convert.ToSingle(list[half + i], CultureInfo.InvariantCulture);
        }
        SetTaskProgresses(types, weights);
    }

    /// <summary>Reports one declared task's progress (0 to 1) and shows the new weighted total.</summary>
    public void OnTaskProgUpdated(GameLoadingTaskType taskType, float progress)
    {
        if (!_curSubProgDict.ContainsKey(taskType))
        {
            return;
        }
        _curSubProgDict[taskType] = progress;
        var total = 0f;
        foreach (var (type, weight) in _subProgDict)
        {
            total += weight * _curSubProgDict[type];
        }
        Log.Info(total.ToString(CultureInfo.InvariantCulture));
        SetProgress(total, taskType);
    }

    public void SetProgress(float p, GameLoadingTaskType taskType)
    {
        _progress = p;
        SetSliderValue(p);
        SetNotice(ToTaskProgDesc(taskType));
        _CheckAuto();
    }

    public void SetProgress(string value)
    {
        SetNotice(value);
        _CheckAuto();
    }

    public void SetProgress(float p, string value)
    {
        _progress = p;
        SetSliderValue(p);
        SetNotice(value);
        _CheckAuto();
    }

    /// <summary>Fills smoothly to <paramref name="p"/> over <paramref name="fadeTime"/> seconds; a lower value (or no time) jumps.</summary>
    public void SetProgress(float p, string value, float fadeTime)
    {
        _fadeTargetProgress = p;
        _fadeSpeed = (p - _progress) / fadeTime;
        EndSmoothLoading();
        if (fadeTime > 0 && p > _progress)
        {
            SetNotice(value);
            _smoothCor = Runner().StartFrameTask(SmoothLoading());
        }
        else
        {
            SetProgress(p, value);
        }
    }

    /// <summary>Draws <paramref name="value"/> on the main bar and its percentage without storing it as the total.</summary>
    public void SetSliderValue(float value)
    {
        LoadingBar.Show(_progSlider, _progHead, value);
        _progressContent = LoadingBar.Percent(value);
        if (_progInfoText != null)
        {
            _progInfoText.Value = _progressContent;
        }
    }

    public void SetNotice(string content)
    {
        _noticeContent = content;
        if (_noticeText != null)
        {
            _noticeText.Value = content;
        }
    }

    public void SetVersion(string content)
    {
        _versionContent = content;
        if (_versionText != null)
        {
            _versionText.Value = content;
        }
    }

    public void SetProgressVisible(bool visible)
    {
        _progressVisible = visible;
        _progressBar?.SetActive(visible);
    }

    public void SetProgress2Visible(bool visible) => _progressBar2?.SetActive(visible);

    /// <summary>Draws the second bar; it never changes the total.</summary>
    public void SetProgress2(float value, string? desc)
    {
        if (_progressBar2 == null)
        {
            return;
        }
        LoadingBar.Show(_progSlider2, _progHead2, value);
        if (_progInfoText2 != null)
        {
            _progInfoText2.Value = LoadingBar.Percent(value);
        }
        if (desc != null && _progDescText2 != null)
        {
            _progDescText2.Value = desc;
        }
    }

    public bool IsShowNotice() => _noticeText != null && _noticeText.Enabled;

    public void SetShowNoticeState(bool isShow)
    {
        if (_noticeText != null)
        {
            _noticeText.Enabled = isShow;
        }
        if (_versionText != null)
        {
            _versionText.Enabled = isShow;
        }
    }

    public bool GetActive() => _isActive;

    /// <summary>
    /// Shows or hides the view. The callback and the time-recorder line come when the wanted state
    /// changes; with a delay set and not <paramref name="at_once"/>, the root disappears later.
    /// </summary>
    public void SetActive(bool isActive, bool at_once)
    {
        Log.Warning($"GameLoadView.SetActive({isActive})");
        var settings = Engine.Current.Settings;
        if (isActive)
        {
            // Saved only once per showing: a second show must not save the raised budget as the one to restore.
            if (aupSliceTime < 0)
            {
                aupSliceTime = settings.AsyncUploadTimeSlice;
            }
            settings.AsyncUploadTimeSlice = 16;
            alpha = 1;
        }
        else if (aupSliceTime > 0)
        {
            settings.AsyncUploadTimeSlice = aupSliceTime;
            aupSliceTime = -1;
        }

        var wasActive = _isActive;
        _isActive = isActive;
        if (_viewGO != null && _viewGO.ActiveSelf != isActive)
        {
            _autoHideCallback = null;
            if (isActive)
            {
                EndDisappear();
                _viewGO.SetActive(true);
            }
            else if (delayDisapperTime > 0 && !at_once)
            {
                if (_delayCor is not { IsDone: false })
                {
                    DelayDisappear(delayDisapperTime);
                }
            }
            else
            {
                EndDisappear();
                _viewGO.SetActive(false);
            }
        }
        if (wasActive != isActive)
        {
            SetActiveCallback?.Invoke(isActive);
            if (!isActive)
            {
                Driver.timeRecorder.AddLine("关闭Loading页");
            }
        }
    }

    /// <summary>Hides the view after <paramref name="time"/> seconds of game time, replacing a running delay.</summary>
    public void DelayDisappear(float time)
    {
        EndDisappear();
        _delayCor = Runner().StartFrameTask(DelayedHide(time));
    }

    public void EndDisappear() => Stop(ref _delayCor);

    public void EndSmoothLoading() => Stop(ref _smoothCor);

    public void SetAutoHideCallback(Action? callback) => _autoHideCallback = callback;

    /// <summary>Ends a pending delayed hide at once, stops the smooth fill and forgets the auto-hide callback.</summary>
    public void StopAll()
    {
        if (_delayCor is { IsDone: false })
        {
            SetActive(false, true);
        }
        EndDisappear();
        EndSmoothLoading();
        _autoHideCallback = null;
    }

    /// <summary>An image load finished: the second background shows it (nothing when it is not a texture).</summary>
    public void TexLoadSuccessed(object? tex, object? param)
    {
        if (_rawImage != null)
        {
            _rawImage.Texture = tex as Texture;
            _rawImage.Enabled = true;
        }
    }

    /// <summary>Gives <paramref name="go"/> a canvas sorted on "TopLayer" at <paramref name="order"/>.</summary>
    public void AddCanvas(GameObject go, int order)
    {
        var depth = go.GetComponent<CanvasDepth>() ?? go.AddComponent<CanvasDepth>();
        depth.SetLayerAndOrder("TopLayer", order, true);
    }

    /// <summary>The child at <paramref name="path"/>, or null; an absent parent is logged as an error.</summary>
    public static GameObject? FindChild(GameObject? parent, string path)
    {
        if (parent == null)
        {
            Log.Error($"FindChild parent is null ({path})");
            return null;
        }
        return parent.FindChild(path);
    }

    /// <summary>The component of type <typeparamref name="T"/> on the child at <paramref name="path"/>, or null.</summary>
    public static T? GetChildComponent<T>(GameObject? parent, string path) where T : class =>
        FindChild(parent, path)?.GetComponent<T>();

    public void Init()
    {
    }

    public void SetBg()
    {
    }

    public void SetSdkNotice(string content)
    {
    }

    private void _CheckAuto()
    {
        if (!_isAutoShowHide)
        {
            return;
        }
        var show = MathF.Abs(1f - _progress) >= 0.001f;
        if (!show)
        {
            var callback = _autoHideCallback;
            StopAll();
            callback?.Invoke();
        }
        SetActive(show, false);
    }

    private IEnumerator SmoothLoading()
    {
        while (true)
        {
            _progress = LoadingBar.MoveTowards(_progress, _fadeTargetProgress, _fadeSpeed * (float)Engine.Current.Time.DeltaTime);
            SetSliderValue(_progress);
            _CheckAuto();
            if (_progress == _fadeTargetProgress)
            {
                _smoothCor = null;
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator DelayedHide(float time)
    {
        yield return new WaitForSeconds(time);
        _delayCor = null;
        SetActive(false, true);
    }

    private CanvasGroup? Group() =>
        _viewGO == null ? null : _viewGO.GetComponent<CanvasGroup>() ?? _viewGO.AddComponent<CanvasGroup>();

    private Component Runner() =>
        TaskOwner ?? throw new InvalidOperationException("The game loading view runs its frame tasks on the Driver component, and there is none.");

    private static void Stop(ref FrameTask? task)
    {
        if (task != null)
        {
            Engine.Current.Tasks.Stop(task);
            task = null;
        }
    }
}
