/*
 * Starts the sample app in a real window, opens the start-up timeline and checks a screenshot of
 * it pixel by pixel. The frames run while the host is open; the picture is then read from disk and
 * compared with the span list and scale of the display component, which supply the expected bar
 * positions. The constructor and Dispose both reset process-wide state, since the launch leaves
 * singletons behind.
 */
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Raylib;
using GameShell.Platform.Scenes;
using GameShell.TestSupport;
using static Raylib_cs.Raylib;

namespace GameShell.App.Tests;

public sealed class TimelinePictureTests : IDisposable
{
    private readonly string _root;

    public TimelinePictureTests()
    {
        TestProcess.Reset();
        _root = TestTemp.NewFolder("timeline");
    }

    public void Dispose()
    {
        TestProcess.Reset();
        TestTemp.Delete(_root);
    }

    [Fact]
    public void After_start_up_the_timeline_shows_the_spans_bars_where_the_layout_puts_them_and_no_name_cut_by_one()
    {
        var build = AppBuild.Open(RepoPaths.SampleApp);
        var launch = ShellApp.Prepare(build, new ShellLaunchOptions { DataDirectory = Path.Combine(_root, "data") });
        var engine = launch.Engine;
        // Lies below the temporary root, so Dispose removes it with the app's data.
        var shot = Path.Combine(_root, "timeline.png");
        TimeRecorderDisplay display;
        using (var host = new RaylibHost())
        {
            var loop = launch.Start(host);
            var recorder = launch.Recorder!;
            // A span of a few frames gives a bar wide enough to check along.
            var frames = recorder.Start("first frames");
            loop.Run(6);
            recorder.End(frames);
            loop.Run(10);

            recorder.ShowTimeline();
            loop.Run(14);
            host.SaveScreenshot(shot);
            TestPictures.Add(shot);
            // Taken while the host is open, but its spans and scale are read after the window has
            // closed.
            display = engine.FindByName(TimeRecorder.DisplayObjectName)!.GetComponent<TimeRecorderDisplay>()!;
        }

        Assert.Equal(["Driver.Awake", "first frames"], display.mList.Select(t => t.name).Take(2));
        var screen = engine.Screen;
        // The layout is 1000 units high whatever the window's size, so at 720 pixels one unit is
        // 0.72 pixels.
        var s = screen.Height / 1000f;
        var mouse = engine.Input.MousePosition;
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((screen.Width, screen.Height), (image.Width, image.Height));
            // Black at 0.7 over the white panel leaves at most 0.3 of the light below; red marks can tint it.
            bool Dark(int x, int y)
            {
                var c = GetImageColor(image, x, y);
                return c.G < 90 && c.B < 90;
            }
            // Counted so that a run in which the loop skips its bars cannot pass unnoticed.
            var checkedBars = 0;
            var narrowBars = 0;
            // Rows are 20 units apart and 19 high; the limit of 500 units ends the check at row
            // 24, which spans 480 to 499.
            for (var j = 0; j < display.mList.Length && 20 * j + 19 <= 500; j++)
            {
                var span = display.mList[j];
                var left = span.start * display.scale * s;
                // A very short span still gets 4 units, 2.88 pixels at a height of 720.
                var width = MathF.Max(span.cost * display.scale, 4) * s;
                var top = 20 * j * s;
                if (mouse.Y >= top && mouse.Y < top + 19 * s)
                {
                    // A hovered bar lights up; its neighbours still tell.
                    continue;
                }
                // The bar's last pixel row lies below its centred name, descenders included.
                var y = (int)MathF.Floor(top + 19 * s - 0.5f);
                // One pixel is left out at both ends because bar edges fall between pixels. With
                // left 10 and width 2.88, only column 11 is checked.
                for (var x = (int)MathF.Ceiling(left + 1); x <= (int)MathF.Floor(left + width - 1); x++)
                {
                    Assert.True(Dark(x, y), $"span {span.name} ({left:F1}..{left + width:F1}, {top:F1}): pixel {x},{y} is not bar-coloured");
                }
                checkedBars++;
                // Under 10 units no name fits even at the smallest size: the bar holds no piece of one.
                if (width < 10 * s)
                {
                    for (var py = (int)MathF.Ceiling(top + 1); py <= (int)MathF.Floor(top + 19 * s - 1); py++)
                    {
                        for (var x = (int)MathF.Ceiling(left + 1); x <= (int)MathF.Floor(left + width - 1); x++)
                        {
                            Assert.True(Dark(x, py), $"span {span.name} ({left:F1}..{left + width:F1}, {top:F1}): pixel {x},{py} shows a piece of its name");
                        }
                    }
                    narrowBars++;
                }
            }
            Assert.True(checkedBars > 0);
            Assert.True(narrowBars > 0, "no span short enough to check for cut names");
            // Sampled 4 pixels from the right edge, at 450 units for the upper panel and 880 for
            // the lower one.
            var panel = GetImageColor(image, screen.Width - 4, (int)(450 * s));
            Assert.True(panel.R > 170 && panel.G > 170 && panel.B > 170, $"the top panel is white: {panel.R},{panel.G},{panel.B}");
            var list = GetImageColor(image, screen.Width - 4, (int)(880 * s));
            Assert.True(list.R < 90 && list.G < 90 && list.B < 90, $"the lower panel is black: {list.R},{list.G},{list.B}");
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
