/*
 * Checks the game loading view's logic without taking pictures: progress arithmetic, label texts,
 * callbacks, showing and hiding. Bound builds a headless LoadingScene, takes the
 * GameLoadingView.inst singleton and hands it the scene's root object; the tests then call the
 * view and read back its fields, the labels, the log and the engine's settings. The scene has to
 * exist before inst is read, because its constructor resets the shell's singletons. Time moves by
 * the frames a test asks for, so delays and fills can be checked at exact moments.
 */
using static GameShell.GameLoadingTaskType;

namespace GameShell.Tests.UI.Loading;

/// <summary>
/// xUnit runs the tests of one collection one after another. The view and the driver's time
/// recorder are reached through statics, so two tests at once would change each other's state.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class GameLoadingViewTests
{
    private const string Percent = LoadingScene.GameViewPath + "/ProgressBar/txtPercent";
    private const string Notice = LoadingScene.GameViewPath + "/NoticePanel/Text";

    [Fact]
    public void Task_reports_show_the_weighted_total_and_the_task_text()
    {
        using var scene = Bound(out var view);
        view.SetTaskProgresses([GameUpdate, GameInit, Login], [0.5f, 0.3f, 0.2f]);

        view.OnTaskProgUpdated(GameUpdate, 1);
        Assert.Equal(0.5f, view.progress, 5);
        Assert.Equal(("50%", "更新游戏"), (scene.Label(Percent).Value, scene.Label(Notice).Value));

        // GameUpdate keeps its full 0.5 and GameInit adds half of its weight: 0.5 + 0.3 × 0.5 =
        // 0.65. Login has not reported and counts as 0.
        view.OnTaskProgUpdated(GameInit, 0.5f);
        Assert.Equal(0.65f, view.progress, 5);
        Assert.Equal(("65%", "初始化游戏"), (scene.Label(Percent).Value, scene.Label(Notice).Value));
        // The logged totals are cut to four characters to drop trailing float digits; Math.Min
        // keeps the three characters of "0.5" from being sliced past their end.
        Assert.Equal(["0.5", "0.65"], scene.Log.Infos.Where(l => l.StartsWith("0.", StringComparison.Ordinal)).Select(l => l[..Math.Min(4, l.Length)]));
    }

    [Fact]
    public void A_report_for_an_undeclared_task_changes_nothing()
    {
        using var scene = Bound(out var view);
        view.SetTaskProgresses([GameUpdate], [1f]);
        view.OnTaskProgUpdated(GameUpdate, 0.3f);

        view.OnTaskProgUpdated(Login, 1);

        Assert.Equal(0.3f, view.progress, 5);
        Assert.Equal("更新游戏", scene.Label(Notice).Value);
    }

    [Fact]
    public void The_flat_list_holds_types_then_weights_and_an_odd_tail_is_ignored()
    {
        using var scene = Bound(out var view);

        // Five entries make two pairs (5 / 2 = 2): entries 0 and 1 are the types, 2 and 3 their
        // weights. The types come as enum and int and the weights as double and float, so the view
        // has to accept these mixed forms.
        view.SetTaskProgresses(new List<object> { GameUpdate, (int)Login, 0.7, 0.3f, "ignored" });
        view.OnTaskProgUpdated(Login, 1);

        Assert.Equal(0.3f, view.progress, 5);
        view.OnTaskProgUpdated(GameUpdate, 1);
        Assert.Equal(1f, view.progress, 5);
    }

    [Fact]
    public void Lists_of_different_lengths_are_refused_and_empty_ones_change_nothing()
    {
        using var scene = Bound(out var view);
        view.SetTaskProgresses([Login], [1f]);

        Assert.Throws<ArgumentException>(() => view.SetTaskProgresses([GameUpdate, Login], [1f]));
        view.SetTaskProgresses([], []);
        view.SetTaskProgresses(null, [1f]);
        // The refused, the empty and the null list all left the first declaration in place: Login
        // still weighs 1, so half of it gives 0.5.
        view.OnTaskProgUpdated(Login, 0.5f);

        Assert.Equal(0.5f, view.progress, 5);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "更新游戏")]
    [InlineData(4, "初始化游戏")]
    [InlineData(7, "连接服务器")]
    [InlineData(10, "正在准备资源")]
    [InlineData(12, "额外资源更新")]
    [InlineData(13, "")]
    [InlineData(-1, "")]
    public void Task_types_have_their_texts(int type, string text) =>
        Assert.Equal(text, GameLoadingView.ToTaskProgDesc((GameLoadingTaskType)type));

    [Fact]
    public void At_a_total_of_99_95_percent_the_view_hides_itself_and_tells_the_callback_first()
    {
        using var scene = Bound(out var view);
        var events = new List<string>();
        view.SetActiveCallback = active => events.Add($"active {active}");
        // Recording the root's state inside the callback proves the order: it still reads True, so
        // the callback runs before the root is switched off.
        view.SetAutoHideCallback(() => events.Add($"auto hide, root active {scene.GameView.ActiveSelf}"));
        view.isAutoShowHide = true;

        view.SetProgress(0.9995f, "done");

        Assert.Equal(["auto hide, root active True", "active False"], events);
        Assert.False(scene.GameView.ActiveSelf);
        Assert.False(view.GetActive());

        // With isAutoShowHide set, a total below the limit shows the view again. Three events in
        // all mean that the auto-hide callback did not run a second time.
        view.SetProgress(0.5f, "again");
        Assert.True(scene.GameView.ActiveSelf);
        Assert.Equal("active True", events[^1]);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void A_delayed_hide_tells_at_once_and_removes_the_root_later()
    {
        using var scene = Bound(out var view);
        var told = new List<bool>();
        view.SetActiveCallback = told.Add;
        view.delayDisapperTime = 0.5f;

        view.SetActive(false, false);

        Assert.Equal([false], told);
        Assert.Contains("关闭Loading页", GameShell.Driver.timeRecorder.mLines.Select(l => l.name));
        Assert.True(scene.GameView.ActiveSelf);
        // 24 × 0.02 s = 0.48 s stays just short of the 0.5 s delay; two more frames make 0.52 s
        // and pass it.
        scene.Frames(24, 0.02);
        Assert.True(scene.GameView.ActiveSelf);
        scene.Frames(2, 0.02);
        Assert.False(scene.GameView.ActiveSelf);
        Assert.Equal([false], told);
        Assert.Single(GameShell.Driver.timeRecorder.mLines, l => l.name == "关闭Loading页");
    }

    [Fact]
    public void Showing_twice_tells_once_and_hiding_restores_the_upload_budget()
    {
        using var scene = Bound(out var view);
        // Binding leaves the view shown, so it is hidden at once, before the callback is set.
        // Otherwise the first SetActive(true) below would be no change and would tell nothing.
        view.SetActive(false, true);
        var told = new List<bool>();
        view.SetActiveCallback = told.Add;
        scene.Engine.Settings.AsyncUploadTimeSlice = 4;

        view.SetActive(true, false);
        view.SetActive(true, false);

        Assert.Equal([true], told);
        Assert.Equal(16, scene.Engine.Settings.AsyncUploadTimeSlice);
        Assert.Equal(1f, view.alpha);
        // One more came from binding.
        Assert.Equal(3, scene.Log.Warnings.Count(l => l == "GameLoadView.SetActive(True)"));
        view.SetActive(false, true);
        // Showing raised the time slice from 4 to 16; hiding puts the 4 back, and aupSliceTime
        // returns to -1.
        Assert.Equal(4, scene.Engine.Settings.AsyncUploadTimeSlice);
        Assert.Equal(-1, view.aupSliceTime);
    }

    [Fact]
    public void A_smooth_fill_moves_each_frame_and_a_lower_value_jumps_back()
    {
        using var scene = Bound(out var view);
        // This frame gives the engine a frame time of 0.1 s. SetProgress takes its first step
        // within the call, so the fill starts at 0.5 × 0.1 = 0.05; three frames later it is at
        // 0.2, and after nine at 0.5.
        scene.Frame(0.1);

        view.SetProgress(0.5f, "filling", 1f);
        Assert.Equal("filling", scene.Label(Notice).Value);
        Assert.Equal(0.05f, view.progress, 4);
        scene.Frames(3, 0.1);
        Assert.Equal(0.2f, view.progress, 4);
        scene.Frames(6, 0.1);
        Assert.Equal(0.5f, view.progress);

        view.SetProgress(0.2f, "back", 1f);
        Assert.Equal(0.2f, view.progress);
        Assert.Equal("20%", scene.Label(Percent).Value);
    }

    [Fact]
    public void Binding_redraws_from_the_state_kept_while_unbound_and_puts_the_root_on_top()
    {
        using var scene = new LoadingScene();
        var view = GameLoadingView.inst;
        view.SetProgress(0.42f, "kept");
        view.SetVersion("v1.2");
        view.SetProgressVisible(true);

        view.SetViewGO(scene.GameView);

        Assert.Equal(("42%", "kept", "v1.2"), (scene.Label(Percent).Value, scene.Label(Notice).Value,
            scene.Label(LoadingScene.GameViewPath + "/TextVersion").Value));
        Assert.True(scene.GameView.ActiveSelf);
        var canvas = scene.GameView.GetComponent<GameShell.Platform.UI.Canvas>()!;
        Assert.Equal((true, 1000, "TopLayer"), (canvas.OverrideSorting, canvas.SortingOrder, canvas.SortingLayerName));
    }

    [Fact]
    public void The_second_bar_never_changes_the_total()
    {
        using var scene = Bound(out var view);
        view.SetProgress(0.3f, "main");

        view.SetProgress2(0.75f, "资源包");

        Assert.Equal(0.3f, view.progress);
        Assert.Equal(("75%", "资源包"), (scene.Label(LoadingScene.GameViewPath + "/ProgressBar2/txtPercent").Value,
            scene.Label(LoadingScene.GameViewPath + "/ProgressBar2/txtDesc").Value));
    }

    [Fact]
    public void Finding_a_child_of_nothing_logs_an_error()
    {
        using var scene = new LoadingScene();

        Assert.Null(GameLoadingView.FindChild(null, "ProgressBar"));

        Assert.Equal(["FindChild parent is null (ProgressBar)"], scene.Log.Errors);
    }

    /// <summary>
    /// The caller owns the returned scene and has to dispose it. Tests of the binding itself build
    /// the scene on their own instead.
    /// </summary>
    private static LoadingScene Bound(out GameLoadingView view)
    {
        var scene = new LoadingScene();
        view = GameLoadingView.inst;
        view.SetViewGO(scene.GameView);
        return scene;
    }
}
