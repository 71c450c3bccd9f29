using GameShell.Platform.UI;

namespace GameShell.Platform.Gui;

/// <summary>
/// The look of a control: backgrounds and text colours for its normal, hovered and pressed
/// states, and its text's size and placement. Copy one from <see cref="GUISkin"/> to change it.
/// </summary>
public sealed class GUIStyle
{
    public GUIStyle()
    {
    }

    /// <summary>A deep copy: the copy's states can be changed without touching the original.</summary>
    public GUIStyle(GUIStyle other)
    {
        Normal = new GUIStyleState(other.Normal);
        Hover = new GUIStyleState(other.Hover);
        Active = new GUIStyleState(other.Active);
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        ClipText = other.ClipText;
    }

    public GUIStyleState Normal { get; set; } = new();

    /// <summary>Used while the mouse is over the control.</summary>
    public GUIStyleState Hover { get; set; } = new();

    /// <summary>Used while the control is pressed.</summary>
    public GUIStyleState Active { get; set; } = new();

    /// <summary>Text size in GUI units (scaled by <see cref="GUI.matrix"/> like everything else).</summary>
    public float FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>Cut the text off at the control's edges.</summary>
    public bool ClipText { get; set; }

    internal GUIStyleState StateFor(bool hover, bool active) => active ? Active : hover ? Hover : Normal;
}
