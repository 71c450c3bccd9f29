/*
 * Holds the styles that GUI's controls fall back on when called without one. GUISystem builds a
 * skin through CreateDefault and puts that same instance back before each pass, so a change to its
 * styles lasts into later passes and frames. CreateDefault fills the three states of each style,
 * and GUISystem.DrawStyle picks one of them by hover and press.
 */
using GameShell.Platform.Rendering;
using GameShell.Platform.UI;

namespace GameShell.Platform.Gui;

/// <summary>
/// The styles controls use when given none. Each engine has its own default skin (its textures
/// belong to that engine's window); change copies, not the skin's styles.
/// </summary>
public sealed class GUISkin
{
    public GUIStyle Button { get; set; } = new();

    public GUIStyle Label { get; set; } = new();

    public GUIStyle HorizontalSlider { get; set; } = new();

    /// <summary>
    /// Drawn after the track, so it lands on top; it stays Active for the whole drag, even with the
    /// mouse off the thumb.
    /// </summary>
    public GUIStyle HorizontalSliderThumb { get; set; } = new();

    /// <summary>Dark translucent controls with light text.</summary>
    public static GUISkin CreateDefault()
    {
        // GUIStyleState starts with black text, so each state below sets its text colour
        // explicitly.
        var text = new Color(0.9f, 0.9f, 0.9f);
        // Label states have no Background, and DrawStyle's fallback to Normal's is null too, so
        // labels draw only text.
        return new GUISkin
        {
            Button = new GUIStyle
            {
                Normal = State("button", new Color(0.25f, 0.25f, 0.25f, 0.9f), text),
                Hover = State("button hover", new Color(0.35f, 0.35f, 0.35f, 0.9f), Color.White),
                Active = State("button active", new Color(0.15f, 0.15f, 0.15f, 0.9f), Color.White),
                Alignment = TextAnchor.MiddleCenter,
                ClipText = true,
            },
            Label = new GUIStyle
            {
                Normal = new GUIStyleState { TextColor = text },
                Hover = new GUIStyleState { TextColor = text },
                Active = new GUIStyleState { TextColor = text },
            },
            HorizontalSlider = new GUIStyle
            {
                Normal = State("slider", new Color(0.1f, 0.1f, 0.1f, 0.8f), text),
                Hover = State("slider hover", new Color(0.15f, 0.15f, 0.15f, 0.8f), text),
                Active = State("slider active", new Color(0.15f, 0.15f, 0.15f, 0.8f), text),
            },
            HorizontalSliderThumb = new GUIStyle
            {
                Normal = State("thumb", new Color(0.6f, 0.6f, 0.6f), text),
                Hover = State("thumb hover", new Color(0.8f, 0.8f, 0.8f), text),
                Active = State("thumb active", new Color(0.5f, 0.5f, 0.5f), text),
            },
        };
    }

    private static GUIStyleState State(string name, Color background, Color text) =>
        new() { Background = GUITextures.Solid("gui " + name, background), TextColor = text };
}
