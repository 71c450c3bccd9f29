namespace GameShell.Platform.Hosting;

/// <summary>The window the app build asks for.</summary>
public sealed class WindowSettings
{
    public string Title { get; set; } = "GameShell";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;
}
