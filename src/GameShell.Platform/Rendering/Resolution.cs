namespace GameShell.Platform.Rendering;

/// <summary>A screen size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height);
