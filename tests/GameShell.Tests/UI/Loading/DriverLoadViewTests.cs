/*
 * Checks the start-up loading view: its progress bar, download line, error and update panels,
 * registration button and retry. Tests run against a LoadingScene and reach labels by path, while
 * the view itself is the shared DriverLoadView.Instance. There are three ways in: Bound binds the
 * view by hand without running a frame, Animating lets the driver's first frame bind it and start
 * the bar's animation, and the remaining tests build the scene directly to control when binding
 * happens. Clicks go through the engine's input, so layout and the event system take part.
 */
using System.Numerics;
using GameShell.Platform;
using GameShell.Platform.Input;
using GameShell.Platform.Tasks;
using GameShell.Platform.UI;

namespace GameShell.Tests.UI.Loading;

[Collection(ShellProcessCollection.Name)]
public sealed class DriverLoadViewTests
{
    private const string Percent = LoadingScene.FirstViewPath + "/ProgressBar/txtPercent";
    private const string Notice = LoadingScene.FirstViewPath + "/NoticePanel/Text";
    private const string Fill = LoadingScene.FirstViewPath + "/ProgressBar/imgValue";
    private const string DownInfo = LoadingScene.FirstViewPath + "/" + DriverLoadView.DownInfoPath;
    private const string Panel = LoadingScene.FirstViewPath + "/" + DriverLoadView.ErrorPanelPath;

    /// <summary>
    /// Fraction done, total bytes, bytes per second and the expected line. The done size is the
    /// fraction times the total: 0.3075 of 40 MB is 12.3 MB, and 30.75 % rounds to 31. Units step
    /// up at 1024, so 1000 stays in B and 1536 B/s becomes 1.5 KB/s.
    /// </summary>
    public static TheoryData<float, long, float, string> DownloadLines => new()
    {
        { 0.3075f, 40L * 1024 * 1024, 2 * 1024 * 1024, "下载中 31%  12.3 MB / 40.0 MB  2.0 MB/s" },
        { 0.5f, 1000, 300, "下载中 50%  500 B / 1000 B  300 B/s" },
        { 0.25f, 2048 * 1024, 1536, "下载中 25%  512.0 KB / 2.0 MB  1.5 KB/s" },
        // Outside input is held to what can be true: no more than the whole, no negative speed.
        { 1.7f, 1024, -5, "下载中 100%  1.0 KB / 1.0 KB  0 B/s" },
        { float.NaN, 0, 0, "下载中 0%  0 B / 0 B  0 B/s" },
    };

    [Theory]
    [MemberData(nameof(DownloadLines))]
    public void The_download_line_shows_the_percentage_of_bytes_the_sizes_and_the_speed(float per, long allSize, float speed, string shown)
    {
        using var scene = Bound(out var view);
        var label = scene.Engine.Find(DownInfo)!;
        Assert.False(label.ActiveSelf);

        // Only switches the label on; the text comes from SetDownInfo.
        view.DownLoadInfo();
        Assert.True(label.ActiveSelf);
        view.SetDownInfo(per, allSize, speed);

        Assert.Equal(shown, scene.Label(DownInfo).Value);
        Assert.Equal(shown, view.DownInfo);
        // Hides the label and empties the stored text as well, so DownInfo does not keep the last
        // download's line.
        view.ClearDownLoadInfo();
        Assert.False(label.ActiveSelf);
        Assert.Equal("", view.DownInfo);
    }

    [Fact]
    public void The_error_panel_shows_its_reason_and_a_retry_that_starts_the_start_up_afresh()
    {
        using var scene = new LoadingScene();
        var view = DriverLoadView.Instance;
        var driver = scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!;
        // The driver's first frame binds the view and starts fetching the manifest and its signature.
        scene.Frame();
        // A copy, so that these two downloads can still be told apart from the new ones after the
        // retry.
        var first = DownLoadManager.Instance.downLoads.ToList();
        Assert.Equal(2, first.Count);
        // Puts text on the download line, so the empty DownInfo asserted below proves that showing
        // the error panel clears it.
        view.SetDownInfo(0.5f, 100, 10);

        view.ShowErrorPanel("没有可用的游戏资源");

        var panel = scene.Engine.Find(Panel)!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(view.IsPanelShown);
        Assert.Equal("启动失败", scene.Label(Panel + "/Title").Value);
        Assert.Equal("没有可用的游戏资源", scene.Label(Panel + "/Text").Value);
        Assert.Equal("重试", scene.Label(Panel + "/BtnRetry/Text").Value);
        Assert.Equal("", view.DownInfo);
        // The log entry joins the panel's title and reason.
        Assert.Contains("启动失败: 没有可用的游戏资源", scene.Log.Errors);

        // A click finds what the last frame drew.
        scene.Frame();
        var rect = scene.Engine.Find(Panel + "/BtnRetry")!.GetComponent<RectTransform>()!.ScreenRect;
        Click(scene, rect.Position + rect.Size / 2);

        Assert.False(panel.ActiveInHierarchy);
        // The old start-up's manifest download is ended; a new start-up fetches it again.
        Assert.All(first, d => Assert.True(d.IsDone));
        // Filtering on IsDone leaves only downloads of the new start-up, whether or not the ended
        // ones are still listed.
        var again = DownLoadManager.Instance.downLoads.Where(d => !d.IsDone).ToList();
        Assert.Equal(2, again.Count);
        Assert.Empty(again.Intersect(first));
        Assert.StartsWith("fetching the manifest", driver.Startup.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_retry_button_takes_its_text_from_the_driver_texts()
    {
        using var scene = Bound(out var view);
        // With no driver texts set the button reads "重试"; a configured Retry replaces it.
        ConfigManager.Ins.DriverLangConfig = new DriverLangConfig { Retry = "再试一次" };

        view.ShowErrorPanel("x");

        Assert.Equal("再试一次", scene.Label(Panel + "/BtnRetry/Text").Value);
    }

    [Fact]
    public void The_update_panel_names_the_reason_and_offers_no_retry()
    {
        using var scene = Bound(out var view);

        // Uses the same panel and labels as the error, with another title and the retry button
        // switched off, since starting again would not supply a newer app.
        view.ShowUpdateAppPanel("游戏需要更新版本的应用");

        Assert.True(scene.Engine.Find(Panel)!.ActiveInHierarchy);
        Assert.Equal("请更新应用", scene.Label(Panel + "/Title").Value);
        Assert.Equal("游戏需要更新版本的应用", scene.Label(Panel + "/Text").Value);
        Assert.False(scene.Engine.Find(Panel + "/BtnRetry")!.ActiveSelf);
        view.HidePanel();
        Assert.False(view.IsPanelShown);
    }

    /// <summary>
    /// Exact halves go to the even neighbour: 12.5 gives 12, 2.5 gives 2, 0.5 gives 0 and 1.5 gives
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "20%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.025f, "2%")]
    [InlineData(0.005f, "0%")]
    [InlineData(0.015f, "2%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_even(float progress, string shown)
    {
        using var scene = Bound(out var view);

        view.SetProgress(progress);

        Assert.Equal(shown, scene.Label(Percent).Value);
        // The stored progress keeps the exact value; only the label is rounded.
        Assert.Equal(progress, view.progress);
    }

    [Fact]
    public void A_value_fills_the_bar_and_puts_the_head_on_its_end()
    {
        using var scene = Bound(out var view);
        var fill = scene.Engine.Find(Fill)!;

        view.SetProgress(0.25f);

        Assert.Equal(0.25f, fill.GetComponent<Image>()!.FillAmount);
        var width = fill.GetComponent<RectTransform>()!.Rect.Width;
        Assert.Equal(720, width);
        // The head sits at the filled width: 720 * 0.25 = 180.
        Assert.Equal(new Vector2(180, 0), fill.FindChild("head")!.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void The_start_animation_reaches_exactly_its_target_at_30_frames_per_second()
    {
        using var scene = Animating(out var view, out var task);
        // Checked now: once the manifest has failed a few times the retry notice takes the line over.
        Assert.Equal("启动中", scene.Label(Notice).Value);
        var seen = new List<float> { view.progress };
        // The limit of 200 frames makes an animation that never finishes fail the assert below
        // instead of hanging the run.
        for (var i = 0; i < 200 && !task.IsDone; i++)
        {
            scene.Frame(1.0 / 30);
            seen.Add(view.progress);
        }

        Assert.True(task.IsDone);
        // Compared without tolerance, so the last step must set the target itself rather than a
        // sum of small steps.
        Assert.Equal(0.2f, view.progress);
        Assert.Equal("20%", scene.Label(Percent).Value);
        // About 0.0022 a frame, never past the target, and about 90 frames in all.
        Assert.InRange(seen[1] - seen[0], 0.0021f, 0.0024f);
        // Pairs each value with its successor to show that the bar neither falls back nor passes
        // 0.2.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 0.2f));
        // 0.2 at about 0.0022 a frame takes roughly 90 frames, or 3 s at 30 a second; the count
        // includes the starting value.
        Assert.InRange(seen.Count, 89, 92);
        Assert.Equal(["===启动进度条:0.2,启动中"], scene.Log.Warnings);
        Assert.Equal(["启动中"], GameShell.Driver.timeRecorder.mLines.Select(l => l.name));
    }

    [Fact]
    public void The_main_bar_moves_with_the_download_through_its_share_and_never_back()
    {
        using var scene = Animating(out var view, out var task);
        // The start animation is part way to its 20 % when the download reports.
        scene.Frame(1.0 / 30);
        Assert.False(task.IsDone);

        // Downloads own the share from 20 % to 90 %: 0.2 + 0.7 * 0.76 = 0.732, shown as 73 %.
        view.SetDownInfo(0.76f, 1000, 10);
        Assert.Equal("73%", scene.Label(Percent).Value);
        // The animation ends on the download's value rather than pulling the bar back to 20 %.
        scene.Frame(1.0 / 30);
        Assert.True(task.IsDone);
        Assert.Equal("73%", scene.Label(Percent).Value);
        Assert.Equal(0.2f + (0.7f * 0.76f), view.progress, 0.0001f);
        // A retry starts its bytes again: the bar stays where it was.
        view.SetDownInfo(0.1f, 1000, 10);
        // 0.2 + 0.7 * 0.1 = 0.27 lies below the 0.732 already shown, so it is ignored.
        Assert.Equal("73%", scene.Label(Percent).Value);
        view.SetDownInfo(1f, 1000, 10);
        // A complete download ends at 0.2 + 0.7 = 0.9 and leaves the last tenth of the bar to
        // later steps.
        Assert.Equal("90%", scene.Label(Percent).Value);
        Assert.Equal(0.9f, scene.Engine.Find(Fill)!.GetComponent<Image>()!.FillAmount);
        // Shown at once: no notice, log or timeline line per step.
        Assert.Equal("启动中", scene.Label(Notice).Value);
        Assert.Equal(["===启动进度条:0.2,启动中"], scene.Log.Warnings);
        Assert.Equal(["启动中"], GameShell.Driver.timeRecorder.mLines.Select(l => l.name));
    }

    /// <summary>
    /// The bar starts at 0.2. The cases are a higher target with no fade time, a lower target and
    /// an equal one; the last two jump despite their 2 s fade.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, "50%")]
    [InlineData(0.1f, 2f, "10%")]
    [InlineData(0.2f, 2f, "20%")]
    public void A_value_not_above_the_shown_one_or_without_time_jumps(float target, float fadeTime, string shown)
    {
        using var scene = Bound(out var view);
        view.SetProgress(0.2f);
        var driver = scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!;

        var task = driver.StartFrameTask(view.SetProgress(target, "n", fadeTime));

        // No frame has been stepped, so the task must have finished within StartFrameTask itself.
        Assert.True(task.IsDone);
        Assert.Equal(target, view.progress);
        Assert.Equal(shown, scene.Label(Percent).Value);
        Assert.Equal("n", scene.Label(Notice).Value);
        // The plain SetProgress above writes no warning; only the overload with a notice does.
        Assert.Single(scene.Log.Warnings);
    }

    [Fact]
    public void Binding_clears_the_version_and_a_click_on_the_registration_button_opens_its_address()
    {
        using var scene = new LoadingScene();
        var opener = new RecordingOpener();
        // Takes the place of the real opener, so the test records the address and no browser
        // starts.
        DriverLoadView.Instance.LinkOpener = opener;
        scene.Label(LoadingScene.FirstViewPath + "/TextVersion").Value = "old";
        var button = scene.Engine.Find(LoadingScene.FirstViewPath + "/lable_counsel03")!;
        // The button is off in the scene as built, and binding is what switches it on.
        Assert.False(button.ActiveSelf);

        // The driver's first frame binds the view.
        scene.Frame();

        Assert.True(button.ActiveSelf);
        Assert.Equal("", scene.Label(LoadingScene.FirstViewPath + "/TextVersion").Value);
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Click(scene, rect.Position + rect.Size / 2);
        Assert.Equal(["https://beian.miit.gov.cn/"], opener.Opened);

        // With the event system off, nothing is clicked.
        scene.Engine.Find("URoot/Canvas")!.GetComponent<EventSystem>()!.Enabled = false;
        // Same spot and same click as before, so the unchanged count is down to the disabled event
        // system.
        Click(scene, rect.Position + rect.Size / 2);
        Assert.Single(opener.Opened);
    }

    [Fact]
    public void Binding_again_leaves_one_click_handler_on_the_registration_button()
    {
        using var scene = new LoadingScene();
        var opener = new RecordingOpener();
        var view = DriverLoadView.Instance;
        view.LinkOpener = opener;
        var button = scene.Engine.Find(LoadingScene.FirstViewPath + "/lable_counsel03")!;
        var listeners = button.GetComponent<Button>()!.OnClick;

        // The driver's first frame binds the view; the game code may bind it again.
        scene.Frame();
        view.Init(scene.FirstView);
        view.Init(scene.FirstView);

        // Three bindings, one by the driver and two by hand, still leave one listener; otherwise a
        // single click would open the address several times.
        Assert.Equal(1, listeners.ListenerCount);
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        Click(scene, rect.Position + rect.Size / 2);
        Assert.Equal(["https://beian.miit.gov.cn/"], opener.Opened);
    }

    [Fact]
    public void An_unbound_view_shows_values_without_failing()
    {
        using var scene = new LoadingScene();
        var view = DriverLoadView.Instance;

        // Binding to null leaves the view without labels to write to, so progress changes below
        // while the scene's percentage stays at "0%".
        view.Init(null);
        view.SetProgress(0.4f);
        view.SetNotice("x");
        var called = 0;
        // With no dialog to show, the callback runs straight away, so a caller waiting for an
        // answer still goes on.
        view.AddDlgWiffiEvents(() => called++, "unused");

        Assert.Equal(0.4f, view.progress);
        Assert.Equal(1, called);
        Assert.Equal("0%", scene.Label(Percent).Value);
    }

    // The driver's first frame binds the view and starts its animation; the view alone, with no
    // start-up whose failing manifest would speak in the notice.
    private static LoadingScene Animating(out DriverLoadView view, out FrameTask task)
    {
        var scene = new LoadingScene();
        view = DriverLoadView.Instance;
        var driver = scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!;
        // Must be set before the first frame, because that frame is when the driver picks its
        // start-up.
        ConfigManager.Ins.AppConfig!.UpdateType = UpdateType.Test;
        scene.Frame(1.0 / 30);
        // The driver creates this task during the frame above; before it there is no animation to
        // return.
        task = driver._loadingCor!;
        return scene;
    }

    /// <summary>
    /// Binds directly and runs no frame, so the driver's own start-up and animation do not
    /// interfere with the values under test.
    /// </summary>
    private static LoadingScene Bound(out DriverLoadView view)
    {
        var scene = new LoadingScene();
        view = DriverLoadView.Instance;
        view.Init(scene.FirstView);
        return scene;
    }

    /// <summary>
    /// Press and release fall in two separate engine steps, with the pointer placed first, so the
    /// engine sees a full click on one spot. Callers need a drawn frame beforehand, as hits are
    /// found on what was last drawn.
    /// </summary>
    private static void Click(LoadingScene scene, Vector2 at)
    {
        var input = scene.Engine.Input;
        input.SetMousePosition(at);
        input.SetMouseButton(MouseButton.Left, true);
        scene.Engine.Step();
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        scene.Engine.Step();
        input.BeginFrame();
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        /// <summary>
        /// Records what SystemBrowser.Check returns, so an address it rejects by throwing never
        /// reaches the list.
        /// </summary>
        public void Open(string url) => Opened.Add(SystemBrowser.Check(url));
    }
}
