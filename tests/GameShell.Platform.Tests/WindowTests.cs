/*
 * Runs the frame loop against real windows. One test draws known shapes, saves a screenshot and
 * compares pixels read back from the PNG file; the other measures whether a finished transfer cuts
 * a long frame short. In both the host is opened on the engine before a FrameLoop is made from the
 * two, and the host is disposed before the engine.
 */
using GameShell.Platform.Hosting;
using GameShell.Platform.Net;
using GameShell.Platform.Raylib;
using GameShell.Platform.Rendering;
using GameShell.TestSupport;
using static Raylib_cs.Raylib;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Window_presents_the_frame_commands_and_saves_them_as_png()
    {
        // The drawer is registered before the loop starts, so each of the three frames contains
        // its shapes.
        _t.Engine.AddDrawer(new Squares());
        var shot = Path.Combine(_t.Root, "shot.png");
        using (var host = new RaylibHost())
        {
            host.Open(_t.Engine, new WindowSettings { Title = "window test", Width = 320, Height = 200 });
            // The monitor's own size: the window library lists no other modes.
            var fullScreen = Assert.Single(_t.Engine.Screen.FullScreenResolutions);
            Assert.True(fullScreen.Width >= 320 && fullScreen.Height >= 200, $"monitor size {fullScreen}");
            var loop = new FrameLoop(_t.Engine, host);
            loop.Run(3);
            host.SaveScreenshot(shot);
        }
        TestPictures.Add(shot);

        // The window is closed by now. LoadImage decodes into ordinary memory and needs no window.
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((320, 200), (image.Width, image.Height));
            // Each sample lies well inside its area: (20, 20) in the red square from 10 to 60,
            // (150, 120) in the green one, (250, 30) in the picture, and (300, 190) outside them
            // all.
            var background = GetImageColor(image, 300, 190);
            var red = GetImageColor(image, 20, 20);
            var green = GetImageColor(image, 150, 120);
            var fromPng = GetImageColor(image, 250, 30);
            Assert.Equal((20, 30, 40), (background.R, background.G, background.B));
            Assert.Equal((255, 0, 0), (red.R, red.G, red.B));
            Assert.Equal((0, 255, 0), (green.R, green.G, green.B));
            Assert.Equal((200, 120, 40), (fromPng.R, fromPng.G, fromPng.B));
        }
        finally
        {
            // The pixels are unmanaged memory, so they are released even when an assertion throws.
            UnloadImage(image);
        }
    }

    [Fact]
    public void A_transfer_that_ends_mid_frame_starts_the_next_window_frame_at_once()
    {
        using var server = LoopbackHttpServer.Start();
        server.Serve("/f", new byte[100]);
        // One frame a second: only the transfer's end can end a frame in well under that.
        _t.Engine.Settings.TargetFrameRate = 1;
        using var host = new RaylibHost();
        host.Open(_t.Engine, new WindowSettings { Title = "wake test", Width = 160, Height = 120 });
        var loop = new FrameLoop(_t.Engine, host);
        // The first frame runs before the clock starts, so its cost is not measured.
        loop.RunFrame();
        // A wake-up left by an earlier transfer of this process is spent first.
        TransferSignal.Wait(TimeSpan.Zero);
        using var request = new WebRequest(server.UrlFor("/f")) { ResponseBody = new MemoryResponseBody() };

        var clock = System.Diagnostics.Stopwatch.StartNew();
        request.Send();
        loop.RunFrame();

        // A single frame must both see the transfer end and finish before its one second is over.
        Assert.True(request.IsDone);
        Assert.True(clock.Elapsed < TimeSpan.FromMilliseconds(900), $"the frame lasted {clock.Elapsed}");
    }

    private sealed class Squares : ISceneDrawer
    {
        // Decoded by the window from its bytes, as a texture read out of a pack is.
        private readonly GameShell.Platform.Resources.Texture _png = GameShell.Platform.Resources.Texture.FromPng("orange", PngImage.Encode(4, 4, (200, 120, 40, 255)));

        public int DrawLayer => 0;

        public void Draw(DrawList list, Screen screen)
        {
            list.Background = Color.FromBytes(20, 30, 40);
            list.FillRect(new Rect(10, 10, 50, 50), Color.Red);
            list.FillRect(new Rect(100, 100, 100, 50), new Color(0, 1, 0));
            list.DrawTexture(_png, new Rect(220, 10, 60, 40), Color.White);
        }
    }
}
