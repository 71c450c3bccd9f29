using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;

namespace GameShell.Platform.Gui;

/// <summary>
/// The immediate-mode GUI's calls, for use inside <see cref="IGUIPass.OnGUI"/>: the same code
/// draws on repaint and reacts to the mouse on the other events. Rectangles are in GUI units,
/// mapped to the screen by <see cref="matrix"/> and offset by the open groups. Every call throws
/// <see cref="InvalidOperationException"/> outside a GUI pass.
/// </summary>
public static class GUI
{
    /// <summary>GUI units to screen pixels; a uniform scale (and a move) keeps rectangles upright. Identity at the start of each pass.</summary>
    /// <exception cref="ArgumentException">The matrix cannot be inverted.</exception>
    public static Matrix3x2 matrix
    {
        get => State.Matrix;
        set => State.Matrix = value;
    }

    /// <summary>Tints textures, backgrounds and text colours drawn from now on. White at the start of each pass.</summary>
    public static Color color
    {
        get => State.Color;
        set => State.Color = value;
    }

    /// <summary>The styles of controls called without one; the engine's default skin at the start of each pass.</summary>
    public static GUISkin Skin
    {
        get => State.Skin;
        set => State.Skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static GUISystem State =>
        GUISystem.Running ?? throw new InvalidOperationException("GUI calls work only inside a GUI pass (OnGUI).");

    /// <summary>Contents up to <see cref="EndGroup"/> are placed relative to <paramref name="position"/> and cut off at its edges.</summary>
    public static void BeginGroup(Rect position) => State.BeginGroup(position);

    /// <exception cref="InvalidOperationException">No group is open.</exception>
    public static void EndGroup() => State.EndGroup();

    public static void DrawTexture(Rect position, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        State.DrawTexture(position, texture, State.Color);
    }

    public static void Label(Rect position, string text) => Label(position, text, State.Skin.Label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        var gui = State;
        gui.DrawStyle(position, text, style, gui.MouseOver(position), false);
    }

    public static bool Button(Rect position, string text) => Button(position, text, State.Skin.Button);

    /// <summary>How wide <paramref name="text"/> is drawn in <paramref name="style"/> (its widest line), in GUI units under <see cref="matrix"/>.</summary>
    public static float TextWidth(string text, GUIStyle style) => State.TextWidth(text, style);

    /// <summary>True on the mouse up that ends a press begun on the button, when the mouse is still over it.</summary>
    public static bool Button(Rect position, string text, GUIStyle style)
    {
        var gui = State;
        var id = gui.NextControlId();
        var evt = gui.Event;
        switch (evt.Type)
        {
            case GUIEventType.MouseDown when evt.Button == Input.MouseButton.Left && gui.MouseOver(position):
                gui.HotControl = id;
                evt.Use();
                break;
            case GUIEventType.MouseDrag when gui.HotControl == id:
                evt.Use();
                break;
            case GUIEventType.MouseUp when gui.HotControl == id:
                gui.HotControl = 0;
                evt.Use();
                return gui.MouseOver(position);
            case GUIEventType.Repaint:
                var over = gui.MouseOver(position);
                gui.DrawStyle(position, text, style, over && gui.HotControl is 0, over && gui.HotControl == id);
                break;
        }
        return false;
    }

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue) =>
        HorizontalSlider(position, value, 0, leftValue, rightValue, State.Skin.HorizontalSlider, State.Skin.HorizontalSliderThumb);

    /// <summary>
    /// A value from <paramref name="leftValue"/> to <paramref name="rightValue"/> set by dragging a
    /// thumb along the rectangle; pressing beside the thumb jumps it there. The thumb covers
    /// <paramref name="thumbSize"/> value units of the track (at least its height). Returns the
    /// value after this event, kept in range.
    /// </summary>
    public static float HorizontalSlider(Rect position, float value, float thumbSize, float leftValue, float rightValue,
        GUIStyle slider, GUIStyle thumb)
    {
        var gui = State;
        var id = gui.NextControlId();
        var evt = gui.Event;
        var low = MathF.Min(leftValue, rightValue);
        var high = MathF.Max(leftValue, rightValue);
        var range = rightValue - leftValue;
        value = Math.Clamp(value, low, high);
        var thumbWidth = MathF.Min(position.Width,
            MathF.Max(position.Height, position.Width * MathF.Abs(thumbSize) / (MathF.Abs(range) + MathF.Abs(thumbSize))));
        var travel = position.Width - thumbWidth;
        float ThumbX(float v) => position.X + (range == 0 ? 0 : (v - leftValue) / range * travel);
        float ValueAt(float thumbX) => travel <= 0 ? value : Math.Clamp(leftValue + (thumbX - position.X) / travel * range, low, high);
        var thumbRect = new Rect(ThumbX(value), position.Y, thumbWidth, position.Height);
        switch (evt.Type)
        {
            case GUIEventType.MouseDown when evt.Button == Input.MouseButton.Left && gui.MouseOver(position):
                gui.HotControl = id;
                var x = evt.MousePosition.X;
                if (!thumbRect.Contains(evt.MousePosition))
                {
                    value = ValueAt(x - thumbWidth / 2);
                }
                gui.SliderGrab = x - ThumbX(value);
                evt.Use();
                break;
            case GUIEventType.MouseDrag when gui.HotControl == id:
                value = ValueAt(evt.MousePosition.X - gui.SliderGrab);
                evt.Use();
                break;
            case GUIEventType.MouseUp when gui.HotControl == id:
                gui.HotControl = 0;
                evt.Use();
                break;
            case GUIEventType.Repaint:
                var hot = gui.HotControl == id;
                var free = gui.HotControl is 0;
                gui.DrawStyle(position, null, slider, free && gui.MouseOver(position), hot);
                gui.DrawStyle(thumbRect, null, thumb, free && gui.MouseOver(thumbRect), hot);
                break;
        }
        return value;
    }
}
