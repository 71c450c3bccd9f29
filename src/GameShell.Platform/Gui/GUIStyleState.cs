using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;

namespace GameShell.Platform.Gui;

/// <summary>How a control looks in one state: a background stretched over its rectangle and a text colour.</summary>
public sealed class GUIStyleState
{
    public GUIStyleState()
    {
    }

    public GUIStyleState(GUIStyleState other)
    {
        Background = other.Background;
        TextColor = other.TextColor;
    }

    /// <summary>None draws no background.</summary>
    public Texture? Background { get; set; }

    public Color TextColor { get; set; } = Color.Black;
}
