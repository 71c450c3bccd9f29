/*
 * Walks the loading views through the states that show a text and compares the result with texts
 * worked out separately. The test installs one language's DriverLangConfig, then shows the start
 * notice, the other notices, the download line, the panels and the game view's task texts in turn.
 * The local Check compares a label with the expectation from Expected, looks for its characters in
 * the picture against one without them, tests their place through AssertInItsRegion and notes the
 * text's key. At the end the noted keys must match the string fields of DriverLangConfig, so a new
 * text that is not drawn here fails the test.
 */
using System.Globalization;
using System.Text.Json;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;
using GameShell.Tests.Config;
using static GameShell.Tests.UI.Loading.DrawnText;

namespace GameShell.Tests.UI.Loading;

/// <summary>
/// Every text the shell shows the player, in Chinese and in the sample app's English table picked
/// by AppConfig's Language, drawn by the window on the sample's loading views: each character in its
/// own cell, every cell inside its label and the window. An English text the table lacks (shown in
/// Chinese), and one too long for its label, fail; the pictures of a failing run are kept.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerTextPictureTests(WindowFixture window)
{
    private const string Notice = LoadingScene.FirstViewPath + "/NoticePanel/Text";
    private const string DownInfo = LoadingScene.FirstViewPath + "/" + DriverLoadView.DownInfoPath;
    private const string Panel = LoadingScene.FirstViewPath + "/" + DriverLoadView.ErrorPanelPath;
    private const string GameNotice = LoadingScene.GameViewPath + "/NoticePanel/Text";

    // Kept for the game code (Sure, Cancel) or written to the log (Fallback); the shell draws none of them.
    private static readonly string[] s_notDrawn = [nameof(DriverLangConfig.Sure), nameof(DriverLangConfig.Cancel), nameof(DriverLangConfig.Fallback)];

    /// <summary>
    /// Pairs a failure with the DriverLangConfig field whose words it should produce. The panels
    /// below take entry 4, the 404, by its index, so a new row in front of it would change that
    /// case.
    /// </summary>
    private static readonly (DownloadFailure Failure, string Words)[] s_failures =
    [
        (new DownloadFailure(DownloadFailureKind.Network, 0, "no route"), nameof(DriverLangConfig.NoNetwork)),
        (DownloadFailure.SignInRequired(511, "the manifest"), nameof(DriverLangConfig.NetworkSignIn)),
        (DownloadFailure.Stalled(10), nameof(DriverLangConfig.NetworkUnstable)),
        (new DownloadFailure(DownloadFailureKind.Certificate, 0, "untrusted root"), nameof(DriverLangConfig.Certificate)),
        (new DownloadFailure(DownloadFailureKind.HttpStatus, 404, "HTTP 404"), nameof(DriverLangConfig.NotOnServer)),
        (new DownloadFailure(DownloadFailureKind.HttpStatus, 503, "HTTP 503"), nameof(DriverLangConfig.ServerError)),
        (new DownloadFailure(DownloadFailureKind.HttpStatus, 400, "HTTP 400"), nameof(DriverLangConfig.ServerAnswer)),
    ];

    /// <summary>
    /// The second argument of IOException is its HResult, from which the fault is told; the last
    /// entry has no special code and falls to the general words. 0x80070020 is larger than
    /// int.MaxValue, so the constant needs the unchecked cast.
    /// </summary>
    private static readonly (Exception Fault, string Words)[] s_writeFaults =
    [
        (new UnauthorizedAccessException(), nameof(DriverLangConfig.NoWritePermission)),
        (new IOException("read-only", 30), nameof(DriverLangConfig.StorageReadOnly)),
        (new IOException("I/O error", 5), nameof(DriverLangConfig.StorageFault)),
        (new IOException("sharing violation", unchecked((int)0x80070020)), nameof(DriverLangConfig.FileInUse)),
        (new IOException("other"), nameof(DriverLangConfig.FileFailed)),
    ];

    /// <summary>
    /// Pairs a task with the field that holds its text. The game view part at the end declares and
    /// reports the tasks from this table.
    /// </summary>
    private static readonly (GameLoadingTaskType Task, string Words)[] s_tasks =
    [
        (GameLoadingTaskType.GameUpdate, nameof(DriverLangConfig.TaskGameUpdate)),
        (GameLoadingTaskType.GameInit, nameof(DriverLangConfig.TaskGameInit)),
        (GameLoadingTaskType.Login, nameof(DriverLangConfig.TaskLogin)),
        (GameLoadingTaskType.ConnectToServer, nameof(DriverLangConfig.TaskConnect)),
        (GameLoadingTaskType.GameScenePreload, nameof(DriverLangConfig.TaskPrepare)),
        (GameLoadingTaskType.GameScene, nameof(DriverLangConfig.TaskScene)),
        (GameLoadingTaskType.ChangeRoles, nameof(DriverLangConfig.TaskChangeRoles)),
        (GameLoadingTaskType.DLCUpdate, nameof(DriverLangConfig.TaskDLCUpdate)),
    ];

    [Theory]
    [InlineData("zh-CN")]
    [InlineData("en-US")]
    public void Every_player_text_is_drawn_whole_inside_its_label(string language) => window.Run(() =>
    {
        using var scene = new LoadingScene(window.Host);
        var resources = Path.Combine(RepoPaths.SampleApp, "Resources");
        // In this raw string with two dollar signs, single braces are plain JSON and the doubled
        // ones insert the language. The resources directory is where the language's table is read
        // from.
        var settings = StartupSettings.Read(ConfigTests.Base64($$"""{"Language":"{{language}}"}"""), null, resourcesDirectory: resources);
        // A fault in the settings stops the test here, before it can show up as wrong texts
        // further down.
        Assert.Null(settings.Fault);
        // Only the texts: the scene's own AppConfig still runs the start-up.
        ConfigManager.Ins.DriverLangConfig = settings.DriverLang;
        // Expected reads the table by itself and not through StartupSettings, so a mistake in the
        // shell's own loading cannot hide in both sides of the comparison.
        var want = new Expected(language, resources);
        var drawn = new HashSet<string>(StringComparer.Ordinal);
        var view = DriverLoadView.Instance;

        // Call this while the label still holds the text of the shot, because the cells come from
        // its current mesh. The empty picture must show the same state without that text. Keys are
        // noted last, so a text counts as drawn after its checks have passed.
        void Check(PngImage shot, PngImage empty, string path, string expected, params string[] keys)
        {
            var label = scene.Label(path);
            Assert.Equal(expected, label.Value);
            AssertDrawn(label, shot, empty);
            AssertInItsRegion(label, path.StartsWith(LoadingScene.GameViewPath, StringComparison.Ordinal) ? scene.GameView : scene.FirstView);
            drawn.UnionWith(keys);
        }

        // The Driver's first frame shows the first view with the start notice; the start-up stops
        // there, so nothing else writes to the view.
        scene.Loop.RunFrame();
        scene.Engine.Tasks.StopAll(scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!);
        // Keeps the words the start-up itself wrote and shows them again after the empty picture,
        // so the check covers the real start notice and not one built by the test.
        var startNotice = scene.Label(Notice).Value;
        view.SetNotice("");
        var empty = window.Shoot(scene.Loop);
        view.SetNotice(startNotice);
        Check(window.Shoot(scene.Loop), empty, Notice, want.Text(nameof(DriverLangConfig.Starting)), nameof(DriverLangConfig.Starting));

        // Shown comes from the shell's own functions, Expected from the separate table. A composed
        // notice notes two keys, its frame and the words put into it: a 404 at attempt 3 covers
        // Retrying and NotOnServer.
        List<(string Shown, string Expected, string[] Keys)> notices =
        [
            (PlayerText.Get(t => t.UpdateWait), want.Text(nameof(DriverLangConfig.UpdateWait)), [nameof(DriverLangConfig.UpdateWait)]),
            .. s_failures.Select(f => (RetryNotice.For(f.Failure, 3)!, want.Format(nameof(DriverLangConfig.Retrying), want.Text(f.Words), 3), new[] { nameof(DriverLangConfig.Retrying), f.Words })),
            (UpdateNotice.For(new IOException("disk full", 28), 48L << 20, (long)(15.2 * (1 << 20))), want.Format(nameof(DriverLangConfig.DiskFull), "48.0 MB", "15.2 MB"), [nameof(DriverLangConfig.DiskFull)]),
            .. s_writeFaults.Select(f => (UpdateNotice.For(f.Fault, 0, 0), want.Format(nameof(DriverLangConfig.CannotWrite), want.Text(f.Words)), new[] { nameof(DriverLangConfig.CannotWrite), f.Words })),
            (UpdateNotice.DamagedUpdate(), want.Text(nameof(DriverLangConfig.DamagedUpdate)), [nameof(DriverLangConfig.DamagedUpdate)]),
        ];
        foreach (var (shown, expected, keys) in notices)
        {
            view.SetNotice(shown);
            Check(window.Shoot(scene.Loop), empty, Notice, expected, keys);
        }

        // The empty picture was taken without a notice, so the last one has to go before the
        // download line is compared with it.
        view.SetNotice("");
        view.SetDownInfo(0.3075f, 40L << 20, 2 << 20);
        Check(window.Shoot(scene.Loop), empty, DownInfo, want.Format(nameof(DriverLangConfig.DownloadLine), "31%", "12.3 MB", "40.0 MB", "2.0 MB"), nameof(DriverLangConfig.DownloadLine));

        // ShowErrorPanel writes the title and the button's text, so they are blanked after it. The
        // reference then holds the panel's box and button without words, and the pictures differ
        // by the characters and not by the box behind them.
        view.ShowErrorPanel("");
        scene.Label(Panel + "/Title").Value = "";
        scene.Label(Panel + "/BtnRetry/Text").Value = "";
        var emptyPanel = window.Shoot(scene.Loop);
        var noPack = want.Text(nameof(DriverLangConfig.NoPack));
        // The calls are kept as actions because they all write to the same panel: one must be
        // shown, photographed and checked before the next replaces it.
        List<(Action Show, string Title, string Reason, string[] Keys)> panels =
        [
            (() => view.ShowErrorPanel(PlayerText.Get(t => t.NoPack)), nameof(DriverLangConfig.ErrorTitle), noPack, [nameof(DriverLangConfig.NoPack)]),
            (() => view.ShowErrorPanel(PlayerText.Format(t => t.TwoSentences, RetryNotice.Words(s_failures[4].Failure), PlayerText.Get(t => t.NoPack))),
                nameof(DriverLangConfig.ErrorTitle), want.Format(nameof(DriverLangConfig.TwoSentences), want.Text(nameof(DriverLangConfig.NotOnServer)), noPack), [nameof(DriverLangConfig.TwoSentences)]),
            (() => view.ShowErrorPanel(PlayerText.Get(t => t.DamagedPack)), nameof(DriverLangConfig.ErrorTitle), want.Text(nameof(DriverLangConfig.DamagedPack)), [nameof(DriverLangConfig.DamagedPack)]),
            (() => view.ShowErrorPanel(UpdateNotice.NoLastGood(3, 2)), nameof(DriverLangConfig.ErrorTitle), want.Format(nameof(DriverLangConfig.NoLastGood), 3, 2), [nameof(DriverLangConfig.NoLastGood)]),
            (() => view.ShowUpdateAppPanel(PlayerText.Get(t => t.UpdateApp)), nameof(DriverLangConfig.UpdateAppTitle), want.Text(nameof(DriverLangConfig.UpdateApp)), [nameof(DriverLangConfig.UpdateApp)]),
            (() => view.ShowRestartPanel(PlayerText.Get(t => t.RepairedRestart)), nameof(DriverLangConfig.RestartTitle), want.Text(nameof(DriverLangConfig.RepairedRestart)), [nameof(DriverLangConfig.RepairedRestart)]),
        ];
        foreach (var (show, title, reason, keys) in panels)
        {
            show();
            var shot = window.Shoot(scene.Loop);
            // One picture serves title, reason and button. A title that comes up in several panels
            // is noted again without effect, since the keys are a set.
            Check(shot, emptyPanel, Panel + "/Title", want.Text(title), title);
            Check(shot, emptyPanel, Panel + "/Text", reason, keys);
            if (title == nameof(DriverLangConfig.ErrorTitle))
            {
                Check(shot, emptyPanel, Panel + "/BtnRetry/Text", want.Text(nameof(DriverLangConfig.Retry)), nameof(DriverLangConfig.Retry));
            }
        }

        // The game loading view takes the screen; its notice names the running task.
        scene.FirstView.SetActive(false);
        var game = GameLoadingView.inst;
        game.SetViewGO(scene.GameView);
        // Tasks have to be declared first, as a report for an undeclared one changes nothing, and
        // both lists need the same length. Eight tasks of weight 0.1, each reported at 0.5, bring
        // the total to 0.4 by the end.
        game.SetTaskProgresses(s_tasks.Select(t => t.Task).ToList(), s_tasks.Select(_ => 0.1f).ToList());
        game.SetNotice("");
        var emptyGame = window.Shoot(scene.Loop);
        foreach (var (task, words) in s_tasks)
        {
            game.OnTaskProgUpdated(task, 0.5f);
            Check(window.Shoot(scene.Loop), emptyGame, GameNotice, want.Text(words), words);
        }

        var all = typeof(DriverLangConfig).GetFields().Where(f => f.FieldType == typeof(string)).Select(f => f.Name);
        // Compares both ways: a text field that was not drawn is missing on the right, and a drawn
        // key listed in s_notDrawn is missing on the left. Sorting makes the order of drawing
        // irrelevant.
        Assert.Equal(all.Except(s_notDrawn).Order(StringComparer.Ordinal), drawn.Order(StringComparer.Ordinal));
    });

    // Every character's cell lies inside the label's own rectangle and the window, and clear of the
    // other texts the view shows (a long notice would run into the bar's percentage).
    private static void AssertInItsRegion(Text label, GameObject view)
    {
        var box = label.ScreenRect;
        var others = new List<Text>();
        view.GetComponentsInChildren(others, includeInactive: false);
        // Neighbours are the other texts on active objects that have a mesh and are not blank.
        // Their TextBox is used and not their label's rectangle, which may be wider than the words
        // and overlap harmlessly.
        var near = others.Where(o => o != label && o.Mesh.Count > 0 && o.Value.Trim().Length > 0).Select(o => (o.Value, Box: TextBox(o))).ToList();
        for (var c = 0; c < label.Mesh.Count / 4; c++)
        {
            var (x, y, w, h) = Cell(label, c);
            var where = $"character {c} '{label.Value[c]}' of \"{label.Value}\" lies at {(x, y, w, h)}";
            // The allowed area is the label's rectangle cut to the window, with one pixel of
            // tolerance: a label starting at x = -20 accepts cells from -1.
            Assert.True(x >= Math.Max(box.X, 0) - 1 && x + w <= Math.Min(box.XMax, WindowFixture.Width) + 1
                && y >= Math.Max(box.Y, 0) - 1 && y + h <= Math.Min(box.YMax, WindowFixture.Height) + 1,
                $"{where}, outside its label {box}");
            var cell = new System.Drawing.RectangleF(x, y, w, h);
            foreach (var other in near)
            {
                // IntersectsWith is false for rectangles that merely share an edge, so
                // neighbouring texts may touch.
                Assert.False(cell.IntersectsWith(other.Box), $"{where}, over \"{other.Value}\" at {other.Box}");
            }
        }
    }

    /// <summary>
    /// What the player should see: the built-in Chinese texts, or those of the language's table read
    /// here on its own; a key the table lacks, or one it leaves in Chinese, fails.
    /// </summary>
    private sealed class Expected
    {
        private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
        private readonly string _source;

        public Expected(string language, string resources)
        {
            // A new DriverLangConfig carries the built-in Chinese texts. They are the whole
            // expectation for Chinese, and their keys are the list another language has to cover.
            var chinese = new DriverLangConfig();
            foreach (var field in typeof(DriverLangConfig).GetFields().Where(f => f.FieldType == typeof(string)))
            {
                _texts[field.Name] = (string)field.GetValue(chinese)!;
            }
            // Names the origin of the texts in failure messages; it changes to the table's path
            // once that is used.
            _source = "the built-in texts";
            if (language.StartsWith("zh", StringComparison.Ordinal))
            {
                return;
            }
            // The file is named by the first two letters of the language: "en-US" gives en.json.
            _source = Path.Combine(resources, "lang", language[..2] + ".json");
            using var table = JsonDocument.Parse(File.ReadAllText(_source));
            // ToDictionary throws if the table holds the same key twice.
            var translated = table.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
            // Works on a copy of the keys, because the loop writes to the dictionary they come
            // from.
            foreach (var key in _texts.Keys.ToList())
            {
                Assert.True(translated.TryGetValue(key, out var text), $"{_source} has no text for {key}");
                // The CJK blocks start at 0x2E80, so a single Chinese character such as 下 (0x4E0B)
                // is refused, while Latin letters and common marks such as … (0x2026) pass.
                Assert.False(text.Any(c => c >= 0x2E80), $"{_source} leaves {key} in Chinese: \"{text}\"");
                _texts[key] = text;
            }
        }

        public string Text(string key) => _texts.TryGetValue(key, out var text) ? text : throw new KeyNotFoundException($"{_source} has no {key}");

        /// <summary>
        /// The invariant culture keeps the machine's regional settings out of the expected text.
        /// </summary>
        public string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, Text(key), values);
    }
}
