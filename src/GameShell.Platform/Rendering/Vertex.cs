using System.Numerics;

namespace GameShell.Platform.Rendering;

/// <summary>One mesh vertex: position in pixels, texture coordinate in 0..1, colour.</summary>
public record struct Vertex(Vector2 Position, Vector2 Uv, Color32 Color);
