using System.Numerics;
using GameShell.Platform.Input;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace GameShell.Platform.Gui;

/// <summary>
/// Runs an engine's immediate-mode GUI: once a frame it turns the frame's mouse input into events
/// (drag, up, down), then a layout and a repaint event, and runs the GUI pass of every active
/// component that has one for each event, in scene order. The repaint's drawing is kept as
/// <see cref="Commands"/> and goes into the frame's draw list above the UI tree.
/// </summary>
public sealed class GUISystem
{
    private static readonly MouseButton[] s_buttons = Enum.GetValues<MouseButton>();
    // The pass running on this thread, set only for its duration: engines on other threads keep their own.
    [ThreadStatic]
    private static GUISystem? s_running;

    private readonly Engine _engine;
    private readonly List<GUIDrawCommand> _commands = [];
    private readonly List<IGUIPass> _passes = [];
    private readonly List<(Vector2 Origin, Rect? Clip)> _groups = [];
    private readonly List<Vertex> _quads = [];
    private readonly List<Texture?> _quadTextures = [];
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    private Matrix3x2 _inverse = Matrix3x2.Identity;
    private readonly GUIEvent _event = new();
    private int _nextControlId;

    internal GUISystem(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The skin controls use until a pass sets another; made for this engine.</summary>
    public GUISkin DefaultSkin { get; } = GUISkin.CreateDefault();

    /// <summary>What the last repaint drew, in order.</summary>
    public IReadOnlyList<GUIDrawCommand> Commands => _commands;

    internal static GUISystem? Running => s_running;

    internal GUIEvent Event => _event;

    internal Matrix3x2 Matrix
    {
        get => _matrix;
        set
        {
            if (!Matrix3x2.Invert(value, out var inverse))
            {
                throw new ArgumentException("The GUI matrix must be invertible.", nameof(value));
            }
            _matrix = value;
            _inverse = inverse;
        }
    }

    internal Color Color { get; set; } = Color.White;

    internal GUISkin Skin { get; set; } = null!;

    /// <summary>The control that took the mouse down and owns the gesture until the mouse is up; 0 for none.</summary>
    internal int HotControl { get; set; }

    /// <summary>Where within the slider's thumb the pointer took hold of it, in GUI units.</summary>
    internal float SliderGrab { get; set; }

    private Vector2 Origin => _groups.Count == 0 ? Vector2.Zero : _groups[^1].Origin;

    internal Rect? Clip => _groups.Count == 0 ? null : _groups[^1].Clip;

    /// <summary>The frame's events through every GUI pass; then fonts get the repaint's characters ready.</summary>
    internal void RunEvents()
    {
        var input = _engine.Input;
        var position = input.MousePosition;
        foreach (var b in s_buttons)
        {
            if (input.GetMouseButton(b) && !input.GetMouseButtonDown(b) && input.MouseDelta != Vector2.Zero)
            {
                Run(GUIEventType.MouseDrag, position, input.MouseDelta, b);
                break;
            }
        }
        foreach (var b in s_buttons)
        {
            if (input.GetMouseButtonUp(b))
            {
                Run(GUIEventType.MouseUp, position, default, b);
                if (b == MouseButton.Left)
                {
                    // A control that vanished mid-gesture cannot release it.
                    HotControl = 0;
                }
            }
        }
        foreach (var b in s_buttons)
        {
            if (input.GetMouseButtonDown(b))
            {
                Run(GUIEventType.MouseDown, position, default, b);
            }
        }
        Run(GUIEventType.Layout, position, default, MouseButton.Left);
        _commands.Clear();
        Run(GUIEventType.Repaint, position, default, MouseButton.Left);
        PrepareGlyphs();
    }

    /// <summary>Adds the last repaint's drawing to the frame, clip changes included.</summary>
    internal void Emit(DrawList list)
    {
        if (_commands.Count == 0)
        {
            return;
        }
        Rect? clip = null;
        foreach (var command in _commands)
        {
            if (command.Clip != clip)
            {
                clip = command.Clip;
                if (clip is { } c)
                {
                    list.BeginClip(c);
                }
                else
                {
                    list.EndClip();
                }
            }
            if (command.Kind == GUIDrawCommandKind.Texture)
            {
                list.DrawTexture(command.Texture!, command.Rect, command.Color);
            }
            else
            {
                EmitText(list, command);
            }
        }
        if (clip != null)
        {
            list.EndClip();
        }
    }

    internal int NextControlId() => ++_nextControlId;

    internal void BeginGroup(Rect position)
    {
        var screen = ToScreen(position);
        _groups.Add((Origin + position.Position, Intersect(Clip, screen)));
    }

    /// <exception cref="InvalidOperationException">No group is open.</exception>
    internal void EndGroup()
    {
        if (_groups.Count == 0)
        {
            throw new InvalidOperationException("EndGroup without a BeginGroup.");
        }
        _groups.RemoveAt(_groups.Count - 1);
    }

    internal Vector2 ScreenToGui(Vector2 screen) => Vector2.Transform(screen, _inverse) - Origin;

    internal Vector2 ScreenToGuiVector(Vector2 screen) => Vector2.TransformNormal(screen, _inverse);

    /// <summary>Whether the mouse is over a rectangle of the current group and inside its clip.</summary>
    internal bool MouseOver(Rect position)
    {
        var screen = Event.ScreenPosition;
        return position.Contains(ScreenToGui(screen)) && (Clip is not { } clip || clip.Contains(screen));
    }

    internal void DrawTexture(Rect position, Texture texture, Color tint)
    {
        if (Event.Type == GUIEventType.Repaint)
        {
            _commands.Add(new GUIDrawCommand(GUIDrawCommandKind.Texture, ToScreen(position), tint, texture, null, 0, default, Clip));
        }
    }

    /// <summary>A style's background and text for the state the control is in.</summary>
    internal void DrawStyle(Rect position, string? text, GUIStyle style, bool hover, bool active)
    {
        if (Event.Type != GUIEventType.Repaint)
        {
            return;
        }
        var state = style.StateFor(hover, active);
        var background = state.Background ?? style.Normal.Background;
        if (background != null)
        {
            DrawTexture(position, background, Color);
        }
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var screen = ToScreen(position);
        var pixelSize = PixelSize(style);
        var clip = style.ClipText ? Intersect(Clip, screen) : Clip;
        _commands.Add(new GUIDrawCommand(GUIDrawCommandKind.Text, screen, state.TextColor * Color, null, text, pixelSize,
            style.Alignment, clip));
    }

    private void Run(GUIEventType type, Vector2 position, Vector2 delta, MouseButton button)
    {
        _event.Reset(type, position, delta, button);
        _nextControlId = 0;
        _passes.Clear();
        var roots = _engine.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectPasses(roots[i]);
        }
        s_running = this;
        try
        {
            for (var i = 0; i < _passes.Count; i++)
            {
                var pass = _passes[i];
                var component = (Component)pass;
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }
                Matrix = Matrix3x2.Identity;
                Color = Color.White;
                Skin = DefaultSkin;
                _groups.Clear();
                try
                {
                    pass.OnGUI();
                }
                catch (Exception ex)
                {
                    _engine.ReportException($"{component.GameObject.Path} OnGUI", ex);
                }
            }
        }
        finally
        {
            s_running = null;
            _groups.Clear();
        }
    }

    private void CollectPasses(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IGUIPass pass && components[i].IsActiveAndEnabled)
            {
                _passes.Add(pass);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectPasses(children[i]);
        }
    }

    // Characters new to the fonts get their pictures made now, before any of the frame is drawn,
    // so no drawn text points into an atlas that is rebuilt later in the frame.
    private void PrepareGlyphs()
    {
        IFontSource? fonts = null;
        for (var i = 0; i < _commands.Count; i++)
        {
            var command = _commands[i];
            if (command.Kind == GUIDrawCommandKind.Text)
            {
                fonts ??= UIRenderer.Of(_engine).Fonts;
                GUITextMesh.Build(command, fonts, _quads, _quadTextures);
            }
        }
        fonts?.Commit();
    }

    // Measured with the same fonts and pixel size the text is drawn with, so a text that fits here fits on screen.
    internal float TextWidth(string text, GUIStyle style)
    {
        var fonts = UIRenderer.Of(_engine).Fonts;
        var pixelSize = PixelSize(style);
        float widest = 0, width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = 0;
                continue;
            }
            width += fonts.GetGlyph(rune.Value, pixelSize).Advance;
            widest = MathF.Max(widest, width);
        }
        return widest / MathF.Abs(_matrix.M22);
    }

    private int PixelSize(GUIStyle style) => Math.Max(1, (int)MathF.Round(style.FontSize * MathF.Abs(_matrix.M22)));

    private void EmitText(DrawList list, in GUIDrawCommand command)
    {
        GUITextMesh.Build(command, UIRenderer.Of(_engine).Fonts, _quads, _quadTextures);
        GUITextMesh.Emit(list, _quads, _quadTextures);
    }

    private Rect ToScreen(Rect position)
    {
        var origin = Origin;
        var a = Vector2.Transform(position.Position + origin, _matrix);
        var b = Vector2.Transform(position.Position + position.Size + origin, _matrix);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect? outer, Rect inner)
    {
        if (outer is not { } o)
        {
            return inner;
        }
        var x = MathF.Max(o.X, inner.X);
        var y = MathF.Max(o.Y, inner.Y);
        var w = MathF.Max(0, MathF.Min(o.XMax, inner.XMax) - x);
        var h = MathF.Max(0, MathF.Min(o.YMax, inner.YMax) - y);
        return new Rect(x, y, w, h);
    }
}
