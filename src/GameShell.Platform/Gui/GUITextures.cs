using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;

namespace GameShell.Platform.Gui;

public static class GUITextures
{
    /// <summary>A 2×2 RGBA texture, all four pixels <paramref name="color"/>; stretched, it fills any rectangle.</summary>
    public static Texture Solid(string name, Color color)
    {
        var c = Color32.From(color);
        var pixels = new byte[2 * 2 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = c.A;
        }
        return Texture.FromPixels(name, 2, 2, pixels);
    }
}
