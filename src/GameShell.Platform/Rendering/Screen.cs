namespace GameShell.Platform.Rendering;

/// <summary>The drawing surface's size in pixels; the host sets it every frame.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;
}
