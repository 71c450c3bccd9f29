/*
 * Takes pictures of the loading views, a story text and sorted canvases in a window and checks
 * their pixels. A test body goes through window.Run, puts a scene into a known state and calls
 * window.Shoot; for texts it takes a second picture without the text and compares the two inside
 * the characters' cells. Cells come from the label's current mesh, so they have to be read while
 * the label still holds the text under test. IsFill and IsInk sort pixels by colour where one
 * picture is enough.
 */
using System.Numerics;
using GameShell.Platform.Hosting;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;
using static GameShell.Tests.UI.Loading.DrawnText;

namespace GameShell.Tests.UI.Loading;

/// <summary>
/// Both picture classes belong to this collection: xUnit hands them the same WindowFixture and runs
/// their tests one after another, so no two tests draw into the window at once.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingPictureTests(WindowFixture window)
{
    private const string Bar = LoadingScene.FirstViewPath + "/ProgressBar/imgValue";

    [Fact]
    public void The_first_view_at_20_percent_fills_one_fifth_of_the_bar() => window.Run(() =>
    {
        using var scene = new LoadingScene(window.Host);
        DriverLoadView.Instance.Init(scene.FirstView);
        DriverLoadView.Instance.SetProgress(0.2f);
        // The glowing head would cover the end of the fill.
        scene.Engine.Find(Bar + "/head")!.SetActive(false);

        var shot = window.Shoot(scene.Loop);

        var bar = scene.Engine.Find(Bar)!.GetComponent<RectTransform>()!.ScreenRect;
        // One row of pixels through the middle of the bar is enough: the filled pixels in it,
        // divided by the bar's width, give the filled share. The tolerance is two pixels; on a bar
        // 400 wide, 78 to 82 filled pixels would pass.
        var y = (int)(bar.Y + bar.Height / 2);
        var filled = shot.Count((int)bar.X, y, (int)bar.Width, 1, IsFill);
        Assert.InRange(filled / bar.Width, 0.2f - 2 / bar.Width, 0.2f + 2 / bar.Width);
        // The count does not say where the filled pixels lie. These two points do: 10 % along the
        // bar is filled and 30 % is not, so the fill grows from the left.
        Assert.True(IsFill(shot[(int)(bar.X + bar.Width * 0.1f), y]));
        Assert.False(IsFill(shot[(int)(bar.X + bar.Width * 0.3f), y]));
    });

    [Fact]
    public void The_chinese_notice_is_drawn_in_each_of_its_characters() => window.Run(() =>
    {
        using var scene = new LoadingScene(window.Host);
        var view = DriverLoadView.Instance;
        var notice = scene.Label(LoadingScene.FirstViewPath + "/NoticePanel/Text");

        // The driver's first frame binds the view and starts the animation that shows "启动中".
        var shown = window.Shoot(scene.Loop);
        Assert.Equal("启动中", notice.Value);
        // A drawn character is a quad of four vertices, so three characters make twelve.
        Assert.Equal(3, notice.Mesh.Count / 4);
        // ToList reads the cells now. A lazy query would run after the notice has been emptied,
        // when the mesh no longer holds these characters.
        var cells = Enumerable.Range(0, 3).Select(c => Cell(notice, c)).ToList();
        view.SetNotice("");
        var empty = window.Shoot(scene.Loop);

        for (var c = 0; c < 3; c++)
        {
            var cell = cells[c];
            Assert.True(shown.CountDifferent(empty, cell.X, cell.Y, cell.W, cell.H, 90) > 8, $"character {c} is not drawn");
        }
    });

    [Fact]
    public void The_download_line_is_drawn_character_by_character_below_the_bar() => window.Run(() =>
    {
        using var scene = new LoadingScene(window.Host);
        var view = DriverLoadView.Instance;
        view.Init(scene.FirstView);
        var label = scene.Label(LoadingScene.FirstViewPath + "/" + DriverLoadView.DownInfoPath);
        var empty = window.Shoot(scene.Loop);

        // 0.3075 of 40 MB is 12.3 MB, and 30.75 % is shown rounded as 31 %.
        view.SetDownInfo(0.3075f, 40L * 1024 * 1024, 2 * 1024 * 1024);
        var shown = window.Shoot(scene.Loop);

        Assert.Equal("下载中 31%  12.3 MB / 40.0 MB  2.0 MB/s", label.Value);
        AssertDrawn(label, shown, empty);
        var bar = scene.Engine.Find(Bar)!.GetComponent<RectTransform>()!.ScreenRect;
        var text = TextBox(label);
        // Screen y grows downwards, so the text's top edge must not lie above the bar's lower
        // edge.
        Assert.True(text.Y >= bar.Y + bar.Height, $"the line ({text}) lies below the bar ({bar})");
    });

    [Fact]
    public void The_retry_notice_of_a_failing_manifest_is_drawn_character_by_character() => window.Run(() =>
    {
        using var server = LoopbackHttpServer.Start();
        using var scene = new LoadingScene(window.Host);
        // Every request answers 404.
        scene.Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, server.BaseUrl);
        var notice = scene.Label(LoadingScene.FirstViewPath + "/NoticePanel/Text");
        // Runs the real start-up until its request has failed and the retry notice is up; on a
        // timeout the assertion prints the notice that was there instead.
        Assert.True(scene.RunUntil(() => notice.Value.Contains("正在重试", StringComparison.Ordinal)), notice.Value);
        // The start-up stops here, so the notice holds still for the two pictures.
        scene.Engine.Tasks.StopAll(scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!);
        var shown = window.Shoot(scene.Loop);
        // Text and cells are kept before the notice is emptied, because AssertDrawn below runs
        // when the label no longer holds them.
        var text = notice.Value;
        var cells = Enumerable.Range(0, text.Length).Select(c => Cell(notice, c)).ToList();
        DriverLoadView.Instance.SetNotice("");
        var empty = window.Shoot(scene.Loop);

        // The compared beginning ends just before the attempt's number, so the test does not
        // depend on which attempt the picture caught.
        Assert.StartsWith("服务器上没有找到所需的资源，正在重试（第", text, StringComparison.Ordinal);
        AssertDrawn(text, cells, shown, empty);
    });

    [Fact]
    public void The_notice_of_a_damaged_update_on_the_CDN_is_drawn_character_by_character() => window.Run(() =>
    {
        using var server = LoopbackHttpServer.Start();
        using var scene = new LoadingScene(window.Host);
        // The start-up is stopped before its first frame, so the download made below is the one
        // that decides the notice. The view then has to be bound by hand, which the driver's first
        // frame would otherwise do.
        scene.Engine.Tasks.StopAll(scene.Engine.Find("URoot")!.GetComponent<GameShell.Driver>()!);
        DriverLoadView.Instance.Init(scene.FirstView);
        // A valid pack that holds no code lists, served with its own digest.
        var folder = TestTemp.NewFolder("damaged-update");
        var path = Path.Combine(folder, "Dll_Packer_3");
        new VFSPackWriter(3, VFSPackType.Packer, null, [new VFSFile { FileName = "Game.dll", Size = 1 }]).Write(path, (_, output) => output.WriteByte(1));
        var broken = File.ReadAllBytes(path);
        TestTemp.Delete(folder);
        // The digest is taken from the very bytes that are served, and the manifest repeats it
        // together with their length. The download therefore passes the digest check, and the pack
        // can fail on its content alone.
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(broken));
        server.Serve($"/Android/vfs/Dll_Packer_3_{md5}", broken);
        var manifest = new ResVersionConfig
        {
            Packers = [new PackResConfig { PackName = VFSPackerNames.Dll, Name = "Dll_Packer_3", Version = 3, Size = broken.Length, MD5 = md5 }],
        };
        var job = new VFSDownLoad(VFSPackerNames.Dll, manifest);
        job.InitDownLoad(server.UrlFor("/Android"), null);
        job.Send();
        // The download is an enumerator that the test steps itself: RunUntil's condition calls
        // MoveNext, which moves the job on by one step and returns false once it has ended.
        // FinishDownLoad comes after that, and Notice is read last.
        Assert.True(scene.RunUntil(() => !((System.Collections.IEnumerator)job).MoveNext()));
        job.FinishDownLoad();
        var notice = scene.Label(LoadingScene.FirstViewPath + "/NoticePanel/Text");
        // As the start-up shows why its update ended.
        DriverLoadView.Instance.SetNotice(job.Notice!);

        var shown = window.Shoot(scene.Loop);
        var text = notice.Value;
        var cells = Enumerable.Range(0, text.Length).Select(c => Cell(notice, c)).ToList();
        DriverLoadView.Instance.SetNotice("");
        var empty = window.Shoot(scene.Loop);

        Assert.Equal("服务器上的更新已损坏，本次以当前版本进入游戏", text);
        // The log tells this case from a transfer error: the digest matched and the content was
        // refused.
        Assert.Contains(scene.Log.Errors, l => l.Contains("the CDN's pack Dll_Packer_3 matches its digest but is not a valid pack", StringComparison.Ordinal));
        AssertDrawn(text, cells, shown, empty);
    });

    [Fact]
    public void The_disk_full_notice_is_drawn_in_each_of_its_characters() => window.Run(() =>
    {
        using var scene = new LoadingScene(window.Host);
        var view = DriverLoadView.Instance;
        view.Init(scene.FirstView);
        var notice = scene.Label(LoadingScene.FirstViewPath + "/NoticePanel/Text");
        view.SetNotice("");
        var empty = window.Shoot(scene.Loop);

        // The arguments are the bytes needed and the bytes free. The cast cuts 15.2 MB to whole
        // bytes, and the notice still rounds to 15.2.
        view.SetNotice(UpdateNotice.DiskFull(48L * 1024 * 1024, (long)(15.2 * 1024 * 1024)));
        var shown = window.Shoot(scene.Loop);

        Assert.Equal("存储空间不足：需要 48.0 MB，可用 15.2 MB", notice.Value);
        AssertDrawn(notice, shown, empty);
    });

    [Fact]
    public void The_error_panel_shows_its_title_reason_and_retry_button() => window.Run(() =>
    {
        using var scene = new LoadingScene(window.Host);
        var view = DriverLoadView.Instance;
        view.Init(scene.FirstView);
        const string panel = LoadingScene.FirstViewPath + "/" + DriverLoadView.ErrorPanelPath;
        var empty = window.Shoot(scene.Loop);

        view.ShowErrorPanel("没有可用的游戏资源，请检查网络连接后重试");
        var shown = window.Shoot(scene.Loop);

        AssertDrawn(scene.Label(panel + "/Title"), shown, empty);
        AssertDrawn(scene.Label(panel + "/Text"), shown, empty);
        AssertDrawn(scene.Label(panel + "/BtnRetry/Text"), shown, empty);
        // The panel's box (#1B1630 at 0.9) covers the background around its texts.
        var box = scene.Engine.Find(panel)!.GetComponent<RectTransform>()!.ScreenRect;
        // Samples three pixels inside the panel's corner, away from its edge.
        var (x, y) = ((int)box.X + 3, (int)box.Y + 3);
        var under = empty[x, y];
        var over = shown[x, y];
        // Normal alpha blending: nine tenths of the panel's colour plus one tenth of what was
        // there before. For red, 0x1B is 27, so over a background of 40 the result is 24.3 + 4 =
        // 28.3. A difference below 12 per channel is accepted.
        var expected = (R: 0.9 * 0x1B + 0.1 * under.R, G: 0.9 * 0x16 + 0.1 * under.G, B: 0.9 * 0x30 + 0.1 * under.B);
        Assert.True(Math.Abs(over.R - expected.R) < 12 && Math.Abs(over.G - expected.G) < 12 && Math.Abs(over.B - expected.B) < 12,
            $"the panel's corner {over} is the panel's colour over {under}");
    });

    [Fact]
    public void A_half_printed_story_shows_its_first_characters_and_not_its_last() => window.Run(() =>
    {
        using var test = new TestEngine();
        var canvas = new GameObject(test.Engine, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<Image>(i => i.Color = Color.Black);
        var obj = new GameObject("Story", canvas);
        obj.AddComponent<RectTransform>(r => r.Stretch());
        var text = obj.AddComponent<Text>(t => (t.Value, t.FontSize, t.Color) = ("从前有座山山里有庙", 32, Color.White));
        var story = obj.AddComponent<CommonStoryText>();
        var loop = new FrameLoop(test.Engine, window.Host);
        test.Clock.Advance(0.1);
        loop.RunFrame();
        story.DoPrint("");

        // The clock is manual, so the callback has to advance it: 20 frames of 0.02 s print for
        // 0.4 s.
        var shot = window.Shoot(loop, () => test.Clock.Advance(0.02), frames: 20);

        // The text has nine characters, at index 0 to 8. An alphaIndex from 2 to 6 leaves the
        // printing under way, with the first character shown and the last one still to come.
        Assert.InRange(story.alphaIndex, 2, 6);
        var first = Cell(text, 0);
        // The last character has a cell although it is not visible yet: the mesh holds the whole
        // text, and its cell must contain no light pixels.
        var last = Cell(text, 8);
        Assert.True(shot.Count(first.X, first.Y, first.W, first.H, IsInk) > 10);
        Assert.Equal(0, shot.Count(last.X, last.Y, last.W, last.H, IsInk));
    });

    /// <summary>
    /// Red is created first in both cases and just the orders are swapped, so an engine that drew
    /// in order of creation would fail one of them.
    /// </summary>
    [Theory]
    [InlineData(2, 1, true)]
    [InlineData(1, 2, false)]
    public void A_canvas_with_a_higher_sorting_order_covers_a_lower_one(int redOrder, int blueOrder, bool redOnTop) => window.Run(() =>
    {
        using var test = new TestEngine();
        Square(test, "Red", new Color(1, 0, 0), redOrder, new Vector2(100, 100));
        Square(test, "Blue", new Color(0, 0, 1), blueOrder, new Vector2(150, 150));

        var shot = window.Shoot(new FrameLoop(test.Engine, window.Host));

        // Red covers 100 to 200 and blue 150 to 250 on both axes. The point 175 lies in both
        // squares, 110 in red alone.
        var (r, _, b, _) = shot[175, 175];
        Assert.Equal(redOnTop, r > 200 && b < 50);
        Assert.Equal(!redOnTop, b > 200 && r < 50);
        Assert.True(shot[110, 110].R > 200, "the red square shows where they do not overlap");
    });

    private static void Square(TestEngine test, string name, Color color, int order, Vector2 at)
    {
        // The square gets a canvas of its own, because the sorting order under test belongs to the
        // canvas. With anchors and pivot at zero, the given position is the square's corner.
        var root = new GameObject(test.Engine, name);
        root.AddComponent<Canvas>(c => c.SortingOrder = order);
        var square = new GameObject("Square", root);
        square.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta) =
            (Vector2.Zero, Vector2.Zero, Vector2.Zero, at, new Vector2(100, 100)));
        square.AddComponent<Image>(i => i.Color = color);
    }

    // The fill's warm gold, unlike the dark empty bar and the night background.
    private static bool IsFill((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 130 && p.B < 180;

    // Light text on the dark screen.
    private static bool IsInk((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G > 150 && p.B > 150;
}
