/*
 * Drives the timeline with a hand-set clock and simulated mouse, then checks the draw commands and
 * the display's scroll and zoom fields. A case records spans, lines or frames first and calls Open
 * afterwards, because showing the timeline ends recording. Moving the mouse draws a fresh frame,
 * so commands are read after a move, and the pointer is parked at s_idle to keep hover colours
 * out. Textures and SpanBar pick out commands by texture and size. At the opening zoom of 0.1 a
 * millisecond is a tenth of a unit.
 */
using System.Numerics;
using GameShell.Platform.Gui;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Tests.Timing;

/// <summary>
/// The timeline's layout, read from the GUI's recorded draw commands. Most cases use a screen of
/// 1000 × 1000, where one layout unit is one pixel and the visible width is 1000.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class TimeRecorderDisplayTests : IDisposable
{
    private static readonly DateTime s_base = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
    // Away from every control, so nothing is hovered.
    private static readonly Vector2 s_idle = new(990, 990);

    /// <summary>
    /// The recorder is given a clock but no engine, yet its display object must turn up in this
    /// one.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly TimeRecorder _recorder;
    private DateTime _now = s_base;

    public TimeRecorderDisplayTests()
    {
        // The lambda reads the field at each call, so setting _now moves the recorder's time.
        // Positions count from s_base, the clock's value at this point: a line at 1500 ms lands at
        // x 150.
        _recorder = new TimeRecorder(() => _now);
        SetScreen(1000, 1000);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Looks the object up afresh on each use and throws when the timeline is closed, so use it
    /// while the timeline is open.
    /// </summary>
    private TimeRecorderDisplay Display => _t.Engine.FindByName(TimeRecorder.DisplayObjectName)!.GetComponent<TimeRecorderDisplay>()!;

    [Theory]
    [InlineData(1920, 1080, 1.08f, 1777.78f)]
    [InlineData(1080, 2400, 2.16f, 500f)]
    [InlineData(1000, 1000, 1f, 1000f)]
    public void The_layout_scales_by_height_or_by_width_on_narrow_screens(int width, int height, float scale, float visibleWidth)
    {
        // The cases fit the smaller of height / 1000 and width / 500. For 1080 × 2400 that is 2.16
        // rather than 2.4, which would leave 450 units across; 1920 × 1080 gives 1.08 and 1920 /
        // 1.08 = 1777.78 units.
        SetScreen(width, height);
        var display = Open();

        // The close button is the first black texture drawn, and the top panel is the single white
        // one as long as nothing is hovered.
        var close = Textures(display.mTexBlack).First();
        var top = Textures(display.mTexWhite).Single();
        Assert.Equal(40 * scale, close.Width, 3);
        Assert.Equal(500 * scale, top.Height, 3);
        Assert.Equal(visibleWidth, top.Width / scale, 1);
        Assert.Equal(width, top.Width, 2);
    }

    [Theory]
    [InlineData(100, 350, 10, 25)]
    [InlineData(100, 110, 10, 4)]
    [InlineData(500, 500.5, 50, 4)]
    public void A_span_is_a_bar_by_time_at_least_4_units_wide(double startMs, double endMs, float x, float width)
    {
        // The second span takes row 1, hence y 20. From 100 to 350 ms it starts at x 10 and is 25
        // wide; 10 ms would make 1 unit and is widened to 4.
        Span("first", 0, 20);
        Span("second", startMs, endMs);
        var display = Open();

        var bar = SpanBar(display, 1);
        Assert.Equal(new Rect(x, 20, width, 19), Round(bar));
    }

    // At one pixel a unit the fallback font's letters are 0.6 of the size across: "second" is 50.4
    // units at 14, 43.2 at 12 and 36 at the smallest size, 10.
    [Theory]
    [InlineData(100, 1100, 14)]
    [InlineData(100, 550, 12)]
    [InlineData(100, 480, 10)]
    [InlineData(100, 350, null)]
    [InlineData(100, 110, null)]
    public void A_span_name_is_drawn_whole_at_the_largest_size_its_bar_holds_or_left_out(double startMs, double endMs, int? pixelSize)
    {
        // The five cases make bars of 100, 45, 38, 25 and 4 units, to be held against the widths
        // given above.
        Span("first", 0, 20);
        Span("second", startMs, endMs);
        var display = Open();

        var bar = SpanBar(display, 1);
        // The command is a struct, so when no name was drawn SingleOrDefault gives a default value
        // whose Text is null, and that stands for "left out".
        var name = _t.Engine.Gui.Commands.SingleOrDefault(c => c.Text == "second" && c.Rect == bar);
        Assert.Equal(pixelSize, name.Text == null ? null : name.PixelSize);
        if (name.Text != null)
        {
            Assert.True(0.6f * name.PixelSize * name.Text.Length <= bar.Width, $"\"second\" at {name.PixelSize} px overruns its bar of {bar.Width}");
        }
        // The clicked span's bar and the list below still name it at the row's size.
        Assert.Equal(14, _t.Engine.Gui.Commands.Single(c => c.Text == "second" && c.Rect.X == 210 && c.Rect.Y == 618).PixelSize);
    }

    [Theory]
    [InlineData(40, 2f)]
    [InlineData(120, 16f)]
    [InlineData(200, 30f)]
    [InlineData(350, 30f)]
    [InlineData(39, null)]
    public void A_long_frame_gets_a_red_bar_growing_with_its_length(double frameMs, float? barHeight)
    {
        // The 16 ms frames on either side are short and must leave no red. Heights run from 2 at
        // 40 ms to 30 at 200 ms and stay there: 120 ms is halfway and gives 16.
        Frames(84, 100, 100 + frameMs, 100 + frameMs + 16);
        var display = Open();

        var red = Textures(display.mTexRed).ToList();
        if (barHeight == null)
        {
            Assert.Empty(red);
            return;
        }
        var at = 10f;
        var next = 10f + (float)frameMs * 0.1f;
        // Order counts: first the bar across the frame, then a full-height mark at its start and
        // one at its end. A frame of 120 ms from 100 ms spans x 10 to 22.
        Assert.Equal(
            [new Rect(at, 0, (float)frameMs * 0.1f, barHeight.Value), new Rect(at, 0, 2, 500), new Rect(next, 0, 2, 500)],
            red.Select(Round));
    }

    [Fact]
    public void Named_lines_are_black_marks_with_labels_stepping_over_three_rows()
    {
        foreach (var (name, ms) in new[] { ("a", 1500.0), ("b", 2000.0), ("c", 2500.0), ("d", 3000.0), ("e", 3100.0) })
        {
            _now = s_base.AddMilliseconds(ms);
            _recorder.AddLine(name);
        }
        var display = Open();

        var labels = _t.Engine.Gui.Commands.Where(c => c.Kind == GUIDrawCommandKind.Text && c.Rect.Width == 200).ToList();
        // A label gives the time since the start and the gap to the next line, so the last one has
        // no gap. The heights repeat after three labels, which keeps close neighbours such as d
        // and e apart.
        Assert.Equal(["a(1.50s)+0.50s", "b(2.00s)+0.50s", "c(2.50s)+0.50s", "d(3.00s)+0.10s", "e(3.10s)"], labels.Select(c => c.Text));
        Assert.Equal([300f, 320f, 340f, 300f, 320f], labels.Select(c => c.Rect.Y));
        Assert.Equal([150f, 200f, 250f, 300f, 310f], labels.Select(c => MathF.Round(c.Rect.X, 3)));
        Assert.All(labels, c => Assert.Equal(Color.Black, c.Color));
        var marks = Textures(display.mTexBlack).Where(r => r.Width == 2).Select(r => MathF.Round(r.X, 3));
        // The closing 0 is the mark at the left edge, which is drawn even when nothing has been
        // recorded.
        Assert.Equal([150f, 200f, 250f, 300f, 310f, 0f], marks);
    }

    [Theory]
    [InlineData(0, 500)]
    [InlineData(100, 700)]
    public void Zooming_keeps_the_middle_of_the_view_in_place(float startX, float expectedX)
    {
        var display = Open();
        display.mPos.X = startX;

        // The thumb covers 0.5 of the 2.4 units of track: 208.3 of 1000, leaving 791.7 of travel.
        _t.Press(new Vector2(100, 550));
        // The press at x 100 lies on the thumb, so the value moves by the distance dragged: about
        // 41.7 pixels add 0.1 to the zoom of 0.1.
        _t.DragTo(new Vector2(100 + 0.1f / 1.9f * (1000 - 1000 * 0.5f / 2.4f), 550));
        _t.Release();

        Assert.Equal(0.2f, display.scale, 4);
        // The content under the middle, 500 units into the view, doubles its distance from the
        // start. From scroll 0 it goes from 500 to 1000, leaving 500; from scroll 100 it goes from
        // 600 to 1200, leaving 700.
        Assert.Equal(expectedX, display.mPos.X, 1);
    }

    /// <summary>
    /// The two axes differ in sign: dragging left by 300 scrolls right by 300, while dragging down
    /// by 50 scrolls down by 50. The limits are content minus panel: 2000 plus 200 extra minus 1000
    /// is 1200 across, 600 - 500 = 100 down, and 540 - 300 = 240 in the list.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2> TopDrags => new()
    {
        // from, to, scroll after, lower panel scroll after
        { new(900, 450), new(600, 450), new(300, 0), Vector2.Zero },
        { new(900, 450), new(-1500, 450), new(1200, 0), Vector2.Zero },
        { new(900, 450), new(950, 450), Vector2.Zero, Vector2.Zero },
        { new(900, 300), new(900, 350), new(0, 50), Vector2.Zero },
        { new(900, 300), new(900, 900), new(0, 100), Vector2.Zero },
        { new(900, 300), new(900, 200), Vector2.Zero, Vector2.Zero },
        { new(900, 700), new(900, 800), Vector2.Zero, new(0, 100) },
        { new(900, 700), new(900, 2000), Vector2.Zero, new(0, 240) },
        { new(900, 700), new(900, 600), Vector2.Zero, Vector2.Zero },
        // Starting outside both panels scrolls nothing.
        { new(900, 510), new(100, 990), Vector2.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(TopDrags))]
    public void Dragging_scrolls_the_panel_it_began_in_within_its_content(Vector2 from, Vector2 to, Vector2 top, Vector2 lower)
    {
        // 30 spans: the top panel's content is 600 high, the list 540; the first span ends at 2000 units.
        Span("long", 0, 20000);
        // These spans become 4-unit bars at the left edge, so a press at x 900 in the rows below
        // the first meets empty panel and can begin a drag.
        for (var i = 1; i < 30; i++)
        {
            Span("s" + i, 0, 10);
        }
        var display = Open();

        _t.Press(from);
        // Going through the midpoint makes the drag take two steps. Some paths leave the panel on
        // the way, and the scrolling must stay with the panel where the press fell.
        _t.DragTo(Vector2.Lerp(from, to, 0.5f));
        _t.DragTo(to);
        _t.Release();

        Assert.Equal(top, display.mPos);
        Assert.Equal(lower, display.mPos2);
    }

    [Fact]
    public void When_the_content_is_narrower_than_the_panel_the_upper_clamp_goes_negative()
    {
        Span("short", 0, 1000);
        var display = Open();

        _t.Press(new Vector2(900, 450));
        _t.DragTo(new Vector2(600, 450));
        _t.Release();

        // The content ends at 100 units, so the upper limit is 100 + 200 - 1000 = -700 and wins
        // over the lower limit of 0. Math.Clamp would throw on such bounds.
        Assert.Equal(100 + TimeRecorderDisplay.ExtraDisplayWidth - 1000, display.mPos.X);
    }

    [Fact]
    public void Clicking_a_span_makes_it_current_and_shows_its_cost_and_name_in_the_bottom_bar()
    {
        Span("Driver.Awake", 0, 20);
        // Clear of the close button, which lies over the first rows.
        Span("InitResVersion", 500, 750);
        var display = Open();
        Assert.DoesNotContain(_t.Engine.Gui.Commands, c => c.Rect.Y == 500 && c.Kind == GUIDrawCommandKind.Text);

        // The span's bar runs from x 50 to 75 in row 1. Moving away afterwards redraws the frame
        // without the hover.
        _t.Click(Center(SpanBar(display, 1)));
        _t.MoveTo(s_idle);

        Assert.Same(display.mList[1], display.curTimeItem);
        var bottom = _t.Engine.Gui.Commands.Where(c => c.Rect.Y == 500 && c.Kind == GUIDrawCommandKind.Text).ToList();
        Assert.Equal([("250.00ms", new Rect(0, 500, 100, 20)), ("InitResVersion", new Rect(210, 500, 300, 20))],
            bottom.Select(c => (c.Text, c.Rect)));
        Assert.False(display.mDrag1, "a press taken by a span does not start a drag");
    }

    [Fact]
    public void The_lower_panel_lists_every_span_and_scrolls_its_rows()
    {
        Span("a", 0, 12.5);
        Span("b", 5, 6);
        var display = Open();
        // Rows are 18 units apart from y 600, so a scroll of 10 puts them at 590 and 608. The clip
        // rectangle tells the list's texts from those of the top panel.
        display.mPos2.Y = 10;
        _t.MoveTo(s_idle);

        var rows = _t.Engine.Gui.Commands.Where(c => c.Kind == GUIDrawCommandKind.Text && c.Clip == new Rect(0, 600, 1000, 300)).ToList();
        Assert.Equal([("12.50ms", 590f, 0f), ("a", 590f, 210f), ("1.00ms", 608f, 0f), ("b", 608f, 210f)],
            rows.Select(c => (c.Text, c.Rect.Y, c.Rect.X)));
    }

    [Fact]
    public void ShowTimeline_twice_opens_and_stops_recording_then_closes_and_recording_stays_off()
    {
        var events = new GameObject(_t.Engine, "EventSystem").AddComponent<EventSystem>();
        _recorder.Start("before");

        _recorder.ShowTimeline();
        var display = Display;
        Assert.False(_recorder.enabled);
        // Start answers -1 once recording is off and adds nothing, so the list keeps just the span
        // begun before, although that one never ended.
        Assert.Equal(-1, _recorder.Start("after"));
        Assert.Single(display.mList);
        Assert.False(events.Enabled, "the game's UI input is off while the timeline is shown");
        _t.Frame();
        Assert.NotEmpty(_t.Engine.Gui.Commands);

        _recorder.ShowTimeline();
        // The commands are those of the last frame drawn, so one more frame has to pass before
        // they can be empty.
        _t.Frame();

        Assert.Null(_t.Engine.FindByName(TimeRecorder.DisplayObjectName));
        Assert.Empty(_t.Engine.Gui.Commands);
        Assert.True(events.Enabled);
        Assert.False(_recorder.enabled);
        Assert.Equal(-1, _recorder.Start("later"));
    }

    [Fact]
    public void With_nothing_recorded_the_panels_bar_and_slider_are_drawn_and_the_close_button_closes()
    {
        var events = new GameObject(_t.Engine, "EventSystem").AddComponent<EventSystem>();
        var display = Open();

        // The expected rectangles are compared without rounding, so the thumb's width is computed
        // in floats here; it is about 208.3.
        var thumb = 1000 * 0.5f / 2.4f;
        Assert.Equal(
            [
                (display.mTexBlack, new Rect(0, 0, 40, 40)),
                (display.mTexWhite, new Rect(0, 0, 1000, 500)),
                (display.mTexBlack, new Rect(0, 0, 2, 500)),
                (display.mTexBlack, new Rect(0, 500, 1000, 20)),
                (display.mTexBlack, new Rect(0, 530, 1000, 40)),
                (display.mTexBlack, new Rect(0, 530, thumb, 40)),
                (display.mTexBlack, new Rect(0, 600, 1000, 300)),
            ],
            _t.Engine.Gui.Commands.Where(c => c.Kind == GUIDrawCommandKind.Texture).Select(c => (c.Texture!, c.Rect)));
        Assert.Equal(["X"], _t.Engine.Gui.Commands.Where(c => c.Kind == GUIDrawCommandKind.Text).Select(c => c.Text));

        _t.Click(new Vector2(20, 20));

        Assert.True(display.IsDestroyed);
        Assert.Null(_t.Engine.FindByName(TimeRecorder.DisplayObjectName));
        Assert.True(events.Enabled);
        _t.Frame();
        Assert.Empty(_t.Engine.Gui.Commands);
    }

    [Fact]
    public void The_button_style_lights_up_white_with_black_text_under_the_mouse()
    {
        Span("hovered", 500, 1500);
        var display = Open();

        // The bar covers x 50 to 150 in the first row, and x 60 is also clear of the 40-unit close
        // button.
        _t.MoveTo(new Vector2(60, 10));

        var bar = _t.Engine.Gui.Commands.Single(c => c.Rect == new Rect(50, 0, 100, 19) && c.Kind == GUIDrawCommandKind.Texture);
        Assert.Same(display.mTexWhite, bar.Texture);
        Assert.Equal(Color.Black, _t.Engine.Gui.Commands.Single(c => c.Text == "hovered" && c.Rect == bar.Rect).Color);
    }

    [Fact]
    public void The_textures_are_2x2_of_one_translucent_colour()
    {
        var display = Open();

        Assert.Equal(
            [new Color32(255, 255, 255, 178), new Color32(0, 0, 0, 178), new Color32(178, 178, 178, 128), new Color32(255, 0, 0, 51)],
            new[] { display.mTexWhite, display.mTexBlack, display.mTexGrey, display.mTexRed }.Select(OnlyColour));
    }

    /// <summary>
    /// ShowTimeline is a toggle, so a second call would close the display. Record everything before
    /// calling this; later spans are not kept.
    /// </summary>
    private TimeRecorderDisplay Open()
    {
        _recorder.ShowTimeline();
        _t.MoveTo(s_idle);
        return Display;
    }

    private void SetScreen(int width, int height)
    {
        _t.Engine.Screen.Width = width;
        _t.Engine.Screen.Height = height;
    }

    /// <summary>
    /// Both times are absolute offsets from s_base, so a span may start before an earlier one
    /// ended, as the list's "b" does.
    /// </summary>
    private void Span(string name, double startMs, double endMs)
    {
        _now = s_base.AddMilliseconds(startMs);
        var id = _recorder.Start(name);
        _now = s_base.AddMilliseconds(endMs);
        _recorder.End(id);
    }

    private void Frames(params double[] times)
    {
        foreach (var ms in times)
        {
            _now = s_base.AddMilliseconds(ms);
            _recorder.AddFrameLine();
        }
    }

    /// <summary>
    /// Evaluated lazily against the current command list in drawing order, so go through the result
    /// before the next frame is drawn.
    /// </summary>
    private IEnumerable<Rect> Textures(Texture texture) =>
        _t.Engine.Gui.Commands.Where(c => c.Kind == GUIDrawCommandKind.Texture && ReferenceEquals(c.Texture, texture)).Select(c => c.Rect);

    /// <summary>
    /// The height of 19 sets span bars apart from the other black rectangles. It finds a bar while
    /// the panel is unscrolled and the bar is not hovered, since a hovered bar is white.
    /// </summary>
    private Rect SpanBar(TimeRecorderDisplay display, int row) =>
        Textures(display.mTexBlack).Single(r => r.Y == 20 * row && r.Height == 19);

    private static Vector2 Center(Rect r) => r.Position + r.Size / 2;

    private static Rect Round(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));

    /// <summary>
    /// Pixels hold four bytes each, red first, so the loop compares each later pixel with the first
    /// one before returning its colour.
    /// </summary>
    private static Color32 OnlyColour(Texture texture)
    {
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        var p = texture.Pixels!;
        for (var i = 4; i < p.Length; i += 4)
        {
            Assert.Equal(p.AsSpan(0, 4).ToArray(), p.AsSpan(i, 4).ToArray());
        }
        return new Color32(p[0], p[1], p[2], p[3]);
    }
}
