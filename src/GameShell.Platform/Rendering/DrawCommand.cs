using GameShell.Platform.Resources;

namespace GameShell.Platform.Rendering;

/// <summary>One recorded drawing step. Backends replay them in order; tests read them.</summary>
public readonly record struct DrawCommand(DrawCommandKind Kind, Rect Rect, Color Color, Texture? Texture, Rect Source);
