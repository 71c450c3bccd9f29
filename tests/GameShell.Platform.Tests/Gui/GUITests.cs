/*
 * Checks the immediate-mode GUI: layout and clipping, buttons, sliders, events and text. A test
 * registers an OnGUI body through Pass, feeds the mouse or a frame to a TestEngine, then compares
 * the GUI's commands or the finished frame's draw list. A body runs several times per frame, once
 * for an input event, if there is one, and again for Layout and Repaint, so counters and captured
 * values in the tests depend on that.
 */
using System.Numerics;
using GameShell.Platform.Gui;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests.Gui;

[Collection(EngineProcessCollection.Name)]
public sealed class GUITests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Texture _tex = GUITextures.Solid("test", Color.Red);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Read anew at each use, so it reflects the frame run last.
    /// </summary>
    private IReadOnlyList<GUIDrawCommand> Commands => _t.Engine.Gui.Commands;

    [Fact]
    public void Groups_offset_and_clip_their_contents_through_the_matrix_and_draw_above_the_UI_tree()
    {
        // Stands for content drawn beneath the GUI; its FillRect must come first in the frame.
        _t.Engine.AddDrawer(new Fill());
        Pass(() =>
        {
            GUI.matrix = Matrix3x2.CreateScale(2);
            // Group offsets add up before the matrix applies: the first texture lies at (100+10,
            // 50+10), doubled to (220, 120).
            GUI.BeginGroup(new Rect(100, 50, 200, 100));
            GUI.DrawTexture(new Rect(10, 10, 50, 50), _tex);
            // Starts at x 250, or 500 after scaling, and would be 200 wide, but the outer group
            // ends at 600 and cuts its clip to 100.
            GUI.BeginGroup(new Rect(150, 0, 100, 100));
            GUI.DrawTexture(new Rect(0, 0, 10, 10), _tex);
            GUI.EndGroup();
            GUI.EndGroup();
            GUI.DrawTexture(new Rect(0, 0, 5, 5), _tex);
        });

        _t.Frame();

        Assert.Equal(
            [
                (new Rect(220, 120, 100, 100), (Rect?)new Rect(200, 100, 400, 200)),
                (new Rect(500, 100, 20, 20), new Rect(500, 100, 100, 200)),
                (new Rect(0, 0, 10, 10), null),
            ],
            Commands.Select(c => (c.Rect, c.Clip)));
        // Moving to the inner clip takes a new ClipBegin with no ClipEnd between; one ClipEnd then
        // returns to unclipped drawing for the last texture.
        Assert.Equal(
            [DrawCommandKind.FillRect, DrawCommandKind.ClipBegin, DrawCommandKind.Texture, DrawCommandKind.ClipBegin,
                DrawCommandKind.Texture, DrawCommandKind.ClipEnd, DrawCommandKind.Texture],
            _t.Loop.LastFrame.Commands.Select(c => c.Kind));
        Assert.Equal(new Rect(500, 100, 100, 200), _t.Loop.LastFrame.Commands[3].Rect);
    }

    /// <summary>
    /// The button covers x 100 to 300 and y 50 to 90 on screen, but its group ends at x 180. Both
    /// the press and the release must hit the part that is left.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> Clicks => new()
    {
        { new(120, 70), new(130, 75), true },
        { new(120, 70), new(300, 75), false },
        { new(10, 10), new(120, 70), false },
        // Inside the button but outside the group that clips it.
        { new(190, 70), new(190, 70), false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_button_clicks_when_pressed_and_released_over_its_visible_part(Vector2 press, Vector2 release, bool clicked)
    {
        var clicks = 0;
        Pass(() =>
        {
            GUI.BeginGroup(new Rect(100, 50, 80, 100));
            // Evaluated for several events per frame, so a count of 1 also proves that the click
            // is reported to just one of them.
            if (GUI.Button(new Rect(0, 0, 200, 40), "ok"))
            {
                clicks++;
            }
            GUI.EndGroup();
        });

        _t.Press(press);
        _t.DragTo(release);
        _t.Release();

        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void A_button_shows_its_hover_and_active_backgrounds_and_text_colours()
    {
        var skin = _t.Engine.Gui.DefaultSkin.Button;
        Pass(() => GUI.Button(new Rect(0, 0, 100, 40), "ok"));

        // Moves the pointer well away first, so that the normal look is captured without hover.
        _t.MoveTo(new Vector2(500, 500));
        // Copied, so that later frames cannot change what was captured.
        var normal = Commands.ToList();
        _t.MoveTo(new Vector2(50, 20));
        var hover = Commands.ToList();
        _t.FrameWith(i => i.SetMouseButton(Input.MouseButton.Left, true));
        var active = Commands.ToList();

        // Command 0 is the background and command 1 the text, clipped to the button's own
        // rectangle.
        Assert.Equal([skin.Normal.Background, skin.Hover.Background, skin.Active.Background],
            new[] { normal, hover, active }.Select(c => c[0].Texture));
        Assert.Equal([skin.Normal.TextColor, skin.Hover.TextColor, skin.Active.TextColor],
            new[] { normal, hover, active }.Select(c => c[1].Color));
        Assert.Equal(("ok", TextAnchor.MiddleCenter, (Rect?)new Rect(0, 0, 100, 40)), (hover[1].Text, hover[1].Alignment, hover[1].Clip));
    }

    [Theory]
    // The track is 0..1000 with a thumb covering 1 of 5 value units: 200 wide, 800 of travel.
    [InlineData(100, 500, 2f)]
    [InlineData(100, 5000, 4f)]
    [InlineData(100, -5000, 0f)]
    // Pressing beside the thumb centres it there; not moving keeps it.
    [InlineData(600, 600, 2.5f)]
    [InlineData(990, 990, 4f)]
    public void A_slider_follows_the_thumb_and_stays_in_range(float press, float dragTo, float expected)
    {
        // Kept outside the pass and fed back in, since the slider returns the new value rather
        // than storing it.
        var value = 0f;
        Pass(() => value = GUI.HorizontalSlider(new Rect(0, 0, 1000, 40), value, 1, 0, 4,
            GUI.Skin.HorizontalSlider, GUI.Skin.HorizontalSliderThumb));

        // One unit is 800 / 4 = 200 pixels. Dragging from 100 to 500 moves the thumb 400 pixels,
        // giving 2. Pressing at 600 centres the thumb with its left edge at 500, giving 2.5; at
        // 990 the edge would be 890, or 4.45, which is limited to 4.
        _t.Press(new Vector2(press, 20));
        _t.DragTo(new Vector2(dragTo, 20));
        _t.Release();

        Assert.Equal(expected, value, 4);
        var thumb = Commands[1].Rect;
        Assert.Equal(new Rect(expected / 4 * 800, 0, 200, 40), thumb);
    }

    [Fact]
    public void Every_pass_sees_each_event_of_the_frame_and_a_used_event_stays_used()
    {
        var first = new List<(GUIEventType, Vector2)>();
        var second = new List<GUIEventType>();
        Pass(() =>
        {
            var e = GUIEvent.Current;
            // A drag records its movement instead of its position: from (10, 20) to (16, 28) gives
            // (6, 8).
            first.Add((e.Type, e.Type == GUIEventType.MouseDrag ? e.Delta : e.MousePosition));
            if (e.Type == GUIEventType.MouseUp)
            {
                // The pass created later then sees this event as Used, while the Layout and
                // Repaint that follow are unaffected.
                e.Use();
            }
        });
        Pass(() => second.Add(GUIEvent.Current.Type));
        var off = Pass(() => throw new InvalidOperationException("disabled passes do not run"));
        off.Enabled = false;

        _t.Press(new Vector2(10, 20));
        _t.DragTo(new Vector2(16, 28));
        _t.Release();

        // The press takes two frames: one that only brings the pointer there, with Layout and
        // Repaint, and one that starts with MouseDown.
        Assert.Equal(
            [
                (GUIEventType.Layout, new(10, 20)), (GUIEventType.Repaint, new(10, 20)),
                (GUIEventType.MouseDown, new(10, 20)), (GUIEventType.Layout, new(10, 20)), (GUIEventType.Repaint, new(10, 20)),
                (GUIEventType.MouseDrag, new(6, 8)), (GUIEventType.Layout, new(16, 28)), (GUIEventType.Repaint, new(16, 28)),
                (GUIEventType.MouseUp, new(16, 28)), (GUIEventType.Layout, new(16, 28)), (GUIEventType.Repaint, new(16, 28)),
            ],
            first);
        Assert.Equal(
            [
                GUIEventType.Layout, GUIEventType.Repaint, GUIEventType.MouseDown, GUIEventType.Layout, GUIEventType.Repaint,
                GUIEventType.MouseDrag, GUIEventType.Layout, GUIEventType.Repaint, GUIEventType.Used, GUIEventType.Layout,
                GUIEventType.Repaint,
            ],
            second);
    }

    [Fact]
    public void Mouse_positions_are_in_GUI_units_inside_the_group()
    {
        var seen = Vector2.Zero;
        Pass(() =>
        {
            GUI.matrix = Matrix3x2.CreateScale(2);
            GUI.BeginGroup(new Rect(10, 20, 100, 100));
            seen = GUIEvent.Current.MousePosition;
            GUI.EndGroup();
        });

        _t.MoveTo(new Vector2(60, 80));

        // The matrix is undone first, (60, 80) / 2 = (30, 40), and then the group's offset of (10,
        // 20) is subtracted.
        Assert.Equal(new Vector2(20, 20), seen);
    }

    [Fact]
    public void A_failing_pass_is_reported_and_the_others_still_run()
    {
        using var log = new LogCapture();
        var errors = new List<string>();
        _t.Engine.UnhandledException += (where, _) => errors.Add(where);
        Pass(() => throw new InvalidOperationException("boom"));
        var ran = 0;
        Pass(() => ran++);

        _t.Frame();

        // Without mouse input the frame has two events, Layout and Repaint, so the sound pass runs
        // twice and the failing one is reported twice.
        Assert.Equal(2, ran);
        Assert.Equal(["Probe OnGUI", "Probe OnGUI"], errors);
        // GUI calls work only while a pass is running.
        Assert.Throws<InvalidOperationException>(() => GUI.Label(new Rect(0, 0, 1, 1), "outside a pass"));
    }

    /// <summary>
    /// The text is 30 wide, as '?' keeps its advance, and 12 high. Centred in the 100 by 50 box at
    /// (10, 20), it starts at x 45 and top 39.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, 10f + (100 - 30) / 2f, 20f + (50 - 12) / 2f)]
    [InlineData(TextAnchor.LowerRight, 10f + 100 - 30, 20f + 50 - 12)]
    public void Text_is_drawn_with_the_UI_fonts_and_a_character_without_a_picture_is_left_out(TextAnchor alignment, float x, float top)
    {
        var fonts = new BoxFonts();
        // Replaced before the first frame, so the label is measured and drawn with the fixed box
        // sizes.
        UIRenderer.Of(_t.Engine).Fonts = fonts;
        var style = new GUIStyle { FontSize = 10, Alignment = alignment, Normal = { TextColor = Color.Red } };
        Pass(() => GUI.Label(new Rect(10, 20, 100, 50), "a?b", style));

        _t.Frame();

        Assert.True(fonts.Committed);
        var frame = _t.Loop.LastFrame;
        // Characters on the same atlas go into one mesh: two visible ones with four vertices each
        // make 8.
        var mesh = Assert.Single(frame.Commands, c => c.Kind == DrawCommandKind.Mesh);
        Assert.Same(fonts.Atlas, mesh.Texture);
        Assert.Equal(8, mesh.VertexCount);
        // Takes the first corner of each group of four. The second box starts 20 to the right, not
        // 10, because the missing picture still leaves its gap.
        var corners = frame.Vertices.Skip(mesh.VertexStart).Where((_, i) => i % 4 == 0).Select(v => v.Position);
        // Each character is 10 wide; its box starts 8 above the baseline, 8 below the line's top.
        Assert.Equal([new Vector2(MathF.Round(x), MathF.Round(top + 8) - 8), new Vector2(MathF.Round(x) + 20, MathF.Round(top + 8) - 8)], corners);
        Assert.All(frame.Vertices, v => Assert.Equal(new Color32(255, 0, 0), v.Color));
    }

    /// <summary>
    /// Sets the body through the configure callback. Passes made earlier run earlier in these
    /// tests, which the used-event case relies on.
    /// </summary>
    private Probe Pass(Action onGui) =>
        new GameObject(_t.Engine, "Probe").AddComponent<Probe>(p => p.Body = onGui);

    private sealed class Probe : Component, IGUIPass
    {
        public Action Body { get; set; } = () => { };

        public void OnGUI() => Body();
    }

    private sealed class Fill : ISceneDrawer
    {
        public int DrawLayer => 0;

        public void Draw(DrawList list, Screen screen) => list.FillRect(new Rect(0, 0, 10, 10), Color.White);
    }

    /// <summary>Every character 10 wide on one atlas, except '?', which has no picture.</summary>
    private sealed class BoxFonts : IFontSource
    {
        public Texture Atlas { get; } = GUITextures.Solid("atlas", Color.White);

        /// <summary>
        /// Lets the test see that the renderer called Commit on the font source.
        /// </summary>
        public bool Committed { get; private set; }

        public int Generation => 0;

        /// <summary>
        /// The baseline is 8 below the line's top and a line is 12 high, whatever size is asked
        /// for.
        /// </summary>
        public FontLineMetrics GetLineMetrics(int pixelSize) => new(8, 12);

        /// <summary>
        /// A null texture means there is nothing to draw, but the advance of 10 stays.
        /// </summary>
        public GlyphInfo GetGlyph(int codepoint, int pixelSize) =>
            new(10, 0, -8, 10, 10, codepoint == '?' ? null : Atlas, new Rect(0, 0, 1, 1));

        public void Commit() => Committed = true;
    }
}
