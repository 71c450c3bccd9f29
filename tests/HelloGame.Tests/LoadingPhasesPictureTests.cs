using GameShell;
using GameShell.Platform;
using GameShell.Platform.Raylib;
using GameShell.Platform.Rendering;
using GameShell.Platform.UI;
using GameShell.TestSupport;
using GameShell.Tools.Cli;
using GameShell.Tools.Commands;
using Xunit.Abstractions;

namespace HelloGame.Tests;

/// <summary>
/// The sample app in a window against a loopback CDN throttled like a slow link, HelloGame version
/// 2 and its "Res" pack published on it and nothing but the app build on the device. Pictures of
/// three phases are checked in the regions that tell them: the first loading view while "Dll"
/// downloads, the game loading view in the middle of its tasks with the story being typed, and
/// the game drawn with the pack's pictures.
/// </summary>
public sealed class LoadingPhasesPictureTests : IDisposable
{
    private const string FirstView = "URoot/Canvas/TopLayer/UFirstLoadView";
    private const string GameView = "URoot/Canvas/TopLayer/UGameLoadingView";
    private const long BytesPerSecond = 8000;

    // Pixels from the end of a bar's fill that its head's glow reaches.
    private const float HeadGlow = 28;

    // With GAMESHELL_PICTURES set, the pictures are copied there (the README's screenshot comes from here).
    private static readonly string? s_keepPictures = Environment.GetEnvironmentVariable("GAMESHELL_PICTURES");

    private readonly string _root;
    private readonly List<string> _pictures = [];
    private readonly ITestOutputHelper _output;

    public LoadingPhasesPictureTests(ITestOutputHelper output)
    {
        TestProcess.Reset();
        _root = TestTemp.NewFolder("hellogame");
        _output = output;
    }

    public void Dispose()
    {
        if (s_keepPictures != null)
        {
            Keep(s_keepPictures);
        }
        TestProcess.Reset();
        TestTemp.Delete(_root);
    }

    [Fact]
    public async Task A_first_start_shows_the_download_then_the_games_loading_tasks_and_story_then_the_game_in_its_own_pictures()
    {
        await RunThroughThePhases();
    }

    private void Keep(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var picture in _pictures)
        {
            File.Copy(picture, Path.Combine(folder, Path.GetFileName(picture)), overwrite: true);
        }
        _output.WriteLine($"pictures kept in {folder}");
    }

    private async Task RunThroughThePhases()
    {
        var cdn = Publish();
        await using var server = ServeCommand.Build(cdn, 0, TextWriter.Null, bytesPerSecond: BytesPerSecond);
        await server.StartAsync();
        var app = Path.Combine(_root, "app");
        CopyFolder(RepoPaths.SampleApp, app);
        var build = AppBuild.Open(app);
        var launch = ShellApp.Prepare(build, new ShellLaunchOptions { DataDirectory = Path.Combine(_root, "data"), CdnUrl = LoopbackWebApp.BaseUrl(server) });
        var engine = launch.Engine;
        var errors = launch.Errors;
        using var log = new LogCapture();

        // Every text the second bar shows a player, and the story as the view began to hide.
        var words = new HashSet<string>();
        var storyWhole = false;

        using (var host = new RaylibHost())
        {
            var loop = launch.Start(host);
            bool RunUntil(Func<bool> done)
            {
                for (var i = 0; i < 3000; i++)
                {
                    var shown = engine.Find(GameView)?.ActiveSelf ?? false;
                    loop.RunFrame();
                    var view = engine.Find(GameView);
                    if (view is { ActiveSelf: true } && view.FindChild("ProgressBar2/txtDesc")?.GetComponent<Text>() is { } desc)
                    {
                        words.Add(desc.Value);
                    }
                    if (shown && view is { ActiveSelf: false } && view.FindChild("StoryText")?.GetComponent<CommonStoryText>() is { } told)
                    {
                        storyWhole = told.alphaIndex >= told.m_charLen;
                    }
                    if (done() || errors.Count > 0)
                    {
                        return errors.Count == 0;
                    }
                }
                return false;
            }
            string Shot(string name)
            {
                var path = Path.Combine(_root, name + ".png");
                host.SaveScreenshot(path);
                _pictures.Add(path);
                TestPictures.Add(path);
                return path;
            }

            var firstFill = engine.Find(FirstView + "/ProgressBar/imgValue")!.GetComponent<Image>()!;
            Assert.True(RunUntil(() => log.Infos.Any(l => l.Contains("vfs/Dll_Packer_2_", StringComparison.Ordinal)) && firstFill.FillAmount > 0.03f),
                "the Dll download did not start: " + string.Join("\n", errors));
            var downloading = Shot("1-first-loading-view");
            Assert.DoesNotContain(log.Infos, l => l.StartsWith("HelloGame running", StringComparison.Ordinal));
            var firstFilled = firstFill.FillAmount;

            CommonStoryText? story = null;
            Assert.True(RunUntil(() =>
            {
                story ??= engine.Find(GameView + "/StoryText")?.GetComponent<CommonStoryText>();
                // Below 96 %: the scene task (the last tenth) is at most half done.
                return story is { alphaIndex: >= 8 } && GameLoadingView.inst.progress is > 0.3f and < 0.96f;
            }), "the game loading view did not type its story: " + string.Join("\n", errors));
            var loading = Shot("2-game-loading-view");
            var gameFill = engine.Find(GameView + "/ProgressBar/imgValue")!.GetComponent<Image>()!;
            var gameFilled = gameFill.FillAmount;

            Assert.True(RunUntil(() => engine.FindByName("HelloGame") != null && !engine.Find(GameView)!.ActiveSelf),
                "the game loading view did not hide: " + string.Join("\n", errors));
            for (var i = 0; i < 10; i++)
            {
                loop.RunFrame();
            }
            var playing = Shot("3-game");

            AssertBarPartlyFilled(PngImage.Load(downloading), firstFill, firstFilled);
            var loadingPicture = PngImage.Load(loading);
            AssertBarPartlyFilled(loadingPicture, gameFill, gameFilled);
            var text = story!.GetComponent<RectTransform>()!.ScreenRect;
            // The story is near-white on a background dimmed to well below that.
            var lit = loadingPicture.Count((int)text.X, (int)text.Y, (int)text.Width, (int)text.Height, c => c.R > 215 && c.G > 215 && c.B > 215);
            Assert.True(lit > 40, $"only {lit} pixels of typed story text in {text}");
            AssertGameDrawnWithPackPictures(PngImage.Load(playing), engine.Screen);
        }
        Assert.Empty(errors);
        Assert.Contains("HelloGame: Res pack version 2 mounted", log.Infos);
        // The game's own words for each task: sizes of its update, never a file name or a byte count.
        words.Remove("");
        Assert.All(words, w => Assert.Matches(@"^(更新资源 [0-9.]+ (B|KB|MB) / [0-9.]+ (B|KB|MB)|更新资源|加载资源|登录中|进入游戏)$", w));
        Assert.Contains(words, w => w.StartsWith("更新资源 ", StringComparison.Ordinal));
        Assert.Contains("登录中", words);
        Assert.True(storyWhole, "the view hid with the story cut mid-sentence");
    }

    // The drawn share of the fill is the warm fill (or its glowing head); the rest of the bar is not.
    private static void AssertBarPartlyFilled(PngImage picture, Image fill, float amount)
    {
        Assert.InRange(amount, 0.02f, 0.96f);
        var bar = fill.GetComponent<RectTransform>()!.ScreenRect;
        var y = (int)(bar.Y + bar.Height / 2);
        var inside = picture[(int)(bar.X + bar.Width * amount / 2), y];
        // Half way along the empty part, but clear of the head's glow and inside the bar's rim.
        var end = bar.X + bar.Width * amount;
        var right = bar.X + bar.Width;
        var outside = picture[(int)Math.Min(Math.Max(end + (right - end) / 2, end + HeadGlow), right - 5), y];
        Assert.True(inside.R > 200 && inside.G > 120, $"the filled part at {amount:P0} is {inside}");
        Assert.True(outside.R < 160, $"the empty part after {amount:P0} is {outside}");
    }

    // The pack's field has a teal band of light in its sky, and version 2's paddle is gold; the
    // shapes drawn without the pack are a flat dark blue and a white bar.
    private static void AssertGameDrawnWithPackPictures(PngImage picture, Screen screen)
    {
        var scale = MathF.Min(screen.Width / 1280f, screen.Height / 720f);
        var left = (int)((screen.Width - 1280 * scale) / 2);
        var top = (int)((screen.Height - 720 * scale) / 2);
        var sky = picture.Count(left, top, (int)(1280 * scale), (int)(240 * scale), c => c.G - c.R > 20);
        var paddleRow = top + (int)((650 + 9) * scale);
        var gold = picture.Count(left, paddleRow, (int)(1280 * scale), 1, c => c.R > 220 && c.G is > 140 and < 220 && c.B < 120);
        Assert.True(sky > 20_000, $"only {sky} sky pixels show the field's band of light");
        Assert.True(gold > 100 * scale, $"only {gold} pixels of the gold paddle in its row");
    }

    private string Publish()
    {
        var res = Path.Combine(_root, "res");
        CopyFolder(Path.Combine(RepoPaths.Root, "samples", "HelloGame", "Res"), res);
        CopyFolder(Path.Combine(RepoPaths.Root, "samples", "HelloGame", "Res-v2"), res);
        var cdn = Path.Combine(_root, "cdn");
        var key = Path.Combine(RepoPaths.Root, "samples", "dev-keys", "DEVELOPMENT-ONLY.manifest-signing.key.pem");
        var error = new StringWriter();
        var code = CommandRunner.Run(["publish", cdn, "--assembly", Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll"),
            "--pack", "Res=" + res, "--version", "2", "--key", key], TextWriter.Null, error);
        Assert.True(code == 0, error.ToString());
        return cdn;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
