using GameShell.Platform.Resources;

namespace GameShell.Platform.Rendering;

/// <summary>
/// The frame's drawing as a list of commands, built by the scene's drawers in back-to-front
/// order and replayed by the window backend. Reused frame to frame, so steady frames allocate nothing.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public Color Background { get; set; } = Color.Black;

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void FillRect(Rect rect, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRect, rect, color, null, default));

    public void DrawTexture(Texture texture, Rect rect, Color tint) =>
        DrawTexture(texture, rect, new Rect(0, 0, 1, 1), tint);

    public void DrawTexture(Texture texture, Rect rect, Rect source, Color tint) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Texture, rect, tint, texture, source));
}
