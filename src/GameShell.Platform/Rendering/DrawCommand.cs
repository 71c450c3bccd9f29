using GameShell.Platform.Resources;

namespace GameShell.Platform.Rendering;

/// <summary>
/// One recorded drawing step. Backends replay them in order; tests read them. A mesh command's
/// vertices are <see cref="DrawList.Vertices"/>[<see cref="VertexStart"/>..+<see cref="VertexCount"/>],
/// four per quad.
/// </summary>
public readonly record struct DrawCommand(DrawCommandKind Kind, Rect Rect, Color Color, Texture? Texture, Rect Source,
    int VertexStart = 0, int VertexCount = 0);
