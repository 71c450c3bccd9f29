using GameShell.Platform.Resources;

namespace GameShell.Platform.Rendering;

/// <summary>
/// The frame's drawing as a list of commands, built by the scene's drawers in back-to-front
/// order and replayed by the window backend. Reused frame to frame, so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];
    private readonly List<Vertex> _vertices = [];

    public Color Background { get; set; } = Color.Black;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The vertices of every mesh command of the frame.</summary>
    public IReadOnlyList<Vertex> Vertices => _vertices;

    public void Clear()
    {
        _commands.Clear();
        _vertices.Clear();
    }

    public void FillRect(Rect rect, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRect, rect, color, null, default));

    public void DrawTexture(Texture texture, Rect rect, Color tint) =>
        DrawTexture(texture, rect, new Rect(0, 0, 1, 1), tint);

    public void DrawTexture(Texture texture, Rect rect, Rect source, Color tint) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Texture, rect, tint, texture, source));

    /// <summary>
    /// Adds quads moved by <paramref name="offset"/> with their alpha scaled by <paramref name="alpha"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The vertex count is not a multiple of four.</exception>
    public void DrawMesh(Texture? texture, ReadOnlySpan<Vertex> quads, System.Numerics.Vector2 offset, float alpha)
    {
        if (quads.Length % 4 != 0)
        {
            throw new ArgumentException($"A mesh is made of quads; {quads.Length} vertices is not a multiple of 4.", nameof(quads));
        }
        if (quads.IsEmpty)
        {
            return;
        }
        var start = _vertices.Count;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in quads)
        {
            var p = v.Position + offset;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
            var c = v.Color;
            var a = alpha >= 1f ? c.A : Color32.ToByte(c.A / 255f * alpha);
            _vertices.Add(v with { Position = p, Color = c with { A = a } });
        }
        _commands.Add(new DrawCommand(DrawCommandKind.Mesh, new Rect(minX, minY, maxX - minX, maxY - minY), Color.White,
            texture, new Rect(0, 0, 1, 1), start, quads.Length));
    }

    /// <summary>Cuts what follows to <paramref name="rect"/> until <see cref="EndClip"/> (or the next clip).</summary>
    public void BeginClip(Rect rect) =>
        _commands.Add(new DrawCommand(DrawCommandKind.ClipBegin, rect, Color.White, null, default));

    public void EndClip() =>
        _commands.Add(new DrawCommand(DrawCommandKind.ClipEnd, default, Color.White, null, default));
}
