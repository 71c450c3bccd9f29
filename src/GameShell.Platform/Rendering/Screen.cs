namespace GameShell.Platform.Rendering;

/// <summary>The drawing surface's size in pixels, which the host sets every frame, and the full-screen resolutions it offers.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>The full-screen resolutions the display supports, as the host knows them when it opens; empty before.</summary>
    public IReadOnlyList<Resolution> FullScreenResolutions { get; set; } = [];
}
