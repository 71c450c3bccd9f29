using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.UI;

namespace GameShell.Platform.Gui;

/// <summary>
/// One drawing step of a GUI repaint, in screen pixels (the matrix and groups already applied).
/// <see cref="Clip"/> is the screen rectangle drawing is cut to, if any.
/// </summary>
public readonly record struct GUIDrawCommand(GUIDrawCommandKind Kind, Rect Rect, Color Color, Texture? Texture, string? Text,
    int PixelSize, TextAnchor Alignment, Rect? Clip);
