using System.Collections;
using System.Numerics;
using GameShell;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace HelloGame;

/// <summary>
/// What the game does before it can be played, shown on the shell's game loading view: it brings
/// its "Res" pack up to the manifest through the shell's pack update, loads its pictures and story
/// from it, starts the SDK and waits for the login, then builds the scene. Each task reports the
/// work that really moved; at 100 % the view hides itself and fades out.
/// </summary>
public sealed class LoadingFlow : Component
{
    public const string ViewPath = "URoot/Canvas/TopLayer/UGameLoadingView";
    public const float FadeSeconds = 0.6f;

    /// <summary>The longest the game waits for the SDK's login before it goes on without it.</summary>
    public const double LoginWaitSeconds = 20;

    /// <summary>The longest the scene waits for the story line to be told.</summary>
    public const double StoryWaitSeconds = 6;

    /// <summary>The second bar's words for the player, one per task: never a file name or an internal count.</summary>
    public const string UpdateWords = "更新资源";
    public const string LoadingWords = "加载资源";
    public const string LoginWords = "登录中";
    public const string SceneWords = "进入游戏";

    private static readonly GameLoadingTaskType[] s_tasks =
        [GameLoadingTaskType.GameUpdate, GameLoadingTaskType.GameInit, GameLoadingTaskType.Login, GameLoadingTaskType.GameScene];

    private static readonly float[] s_weights = [0.4f, 0.3f, 0.2f, 0.1f];

    private readonly Dictionary<GameLoadingTaskType, float> _reported = [];
    private double _fadeStart = -1;

    public GameArt Art { get; } = new();

    /// <summary>The story line under the bar, typed out while the game loads.</summary>
    public CommonStoryText? Story { get; private set; }

    public HelloSdk? Sdk { get; private set; }

    public CatchGame? Game { get; private set; }

    protected override void Start()
    {
        var view = GameLoadingView.inst;
        var root = Engine.Find(ViewPath);
        view.SetViewGO(root);
        view.SetTaskProgresses(s_tasks, s_weights);
        view.delayDisapperTime = FadeSeconds;
        view.SetActiveCallback = shown => _fadeStart = shown ? -1 : Engine.Time.Time;
        view.SetAutoHideCallback(() => Log.Info("HelloGame: loading finished"));
        view.SetProgress(0, GameLoadingTaskType.GameUpdate);
        view.isAutoShowHide = true;
        if (root != null)
        {
            Story = AddStoryText(root);
        }
        StartFrameTask(Run());
    }

    protected override void Update()
    {
        if (_fadeStart >= 0)
        {
            GameLoadingView.inst.alpha = 1 - Math.Clamp((float)((Engine.Time.Time - _fadeStart) / FadeSeconds), 0, 1);
        }
    }

    private IEnumerator Run()
    {
        yield return UpdateRes((p, bytes) => Report(GameLoadingTaskType.GameUpdate, p, bytes));

        var hasPack = VFSManager.Instance.ReadMountedVersion(GameArt.PackName) >= 0;
        for (var i = 0; i < GameArt.Files.Length && hasPack; i++)
        {
            Art.Load(GameArt.Files[i]);
            Report(GameLoadingTaskType.GameInit, (i + 1f) / GameArt.Files.Length, LoadingWords);
            if (GameArt.Files[i] == GameArt.StoryFile && Art.Story.Length > 0)
            {
                Story?.DoPrint(Art.Story);
            }
            yield return null;
        }
        Report(GameLoadingTaskType.GameInit, 1, LoadingWords);

        Sdk = new GameObject(Engine, "HelloSdk").AddComponent<HelloSdk>();
        var giveUp = Engine.Time.RealtimeSinceStartup + LoginWaitSeconds;
        while (Sdk.LoginProgress < 1 && Engine.Time.RealtimeSinceStartup < giveUp)
        {
            Report(GameLoadingTaskType.Login, Sdk.LoginProgress, LoginWords);
            yield return null;
        }
        Report(GameLoadingTaskType.Login, 1, LoginWords);

        var version = VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll);
        Game = new GameObject(Engine, "HelloGame").AddComponent<CatchGame>(game =>
        {
            game.PackVersion = version;
            game.Sdk = Sdk;
            game.Art = Art;
        });
        Report(GameLoadingTaskType.GameScene, 0.5f, SceneWords);
        // The scene opens once the player could read the story line (and its first frame has drawn).
        var storyEnd = Engine.Time.RealtimeSinceStartup + StoryWaitSeconds;
        do
        {
            yield return null;
        }
        while (Story != null && Story.IsPrinting() && Engine.Time.RealtimeSinceStartup < storyEnd);
        // A story still being typed is shown whole, so the view fades out on a finished sentence.
        if (Story != null && Story.IsPrinting())
        {
            Story.ShowText();
        }
        Report(GameLoadingTaskType.GameScene, 1, SceneWords);
        // The scene is up: this version (with its Res pack) is one the shell may fall back to.
        Driver.MarkGameReady();
    }

    // Each report redraws the view and logs its state, so only a change is reported. The second
    // bar shows the task itself, with what it is doing.
    private void Report(GameLoadingTaskType task, float progress, string? detail = null)
    {
        if (_reported.TryGetValue(task, out var last) && last == progress)
        {
            return;
        }
        _reported[task] = progress;
        GameLoadingView.inst.OnTaskProgUpdated(task, progress);
        GameLoadingView.inst.SetProgress2(progress, detail ?? "");
    }

    /// <summary>Brings "Res" up to the manifest as the shell does for "Dll", reporting the bytes that arrive.</summary>
    private static IEnumerator UpdateRes(Action<float, string> progress)
    {
        // Kept with the code: when a later version's code keeps crashing, the last good code runs with its own pictures.
        var job = new VFSAgent(GameArt.PackName, ConfigManager.Ins.ResVersionConfig) { KeepLastGood = true }.CreateDownLoadOrInit();
        if (job != null)
        {
            job.Send();
            while (!job.IsDone)
            {
                progress(job.Process, UpdateWords + " " + DownloadInfoText.Size(job.Process * job.DownLoadSize) + " / " + DownloadInfoText.Size(job.DownLoadSize));
                yield return null;
            }
            job.FinishDownLoad();
        }
        progress(1, UpdateWords);
        var version = VFSManager.Instance.ReadMountedVersion(GameArt.PackName);
        if (version < 0)
        {
            Log.Warning($"HelloGame: no {GameArt.PackName} pack could be mounted; the game draws plain shapes");
        }
        else
        {
            Log.Info($"HelloGame: {GameArt.PackName} pack version {version} mounted");
        }
    }

    private static CommonStoryText AddStoryText(GameObject view)
    {
        var line = new GameObject("StoryText", view) { Layer = view.Layer };
        line.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0.5f);
            r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = new Vector2(900, 90);
        });
        line.AddComponent<Text>(t =>
        {
            t.FontSize = 26;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Wrap = true;
            t.RaycastTarget = false;
            t.Color = GameShell.Platform.Rendering.Color.FromBytes(242, 238, 248);
        });
        return line.AddComponent<CommonStoryText>(s => s.play_speed = 30);
    }
}
