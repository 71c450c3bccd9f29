namespace GameShell.Platform.Resources;

/// <summary>
/// An image the window can draw: a file or PNG bytes (both decoded by the window backend), or RGBA
/// pixels made in code. The backend keeps its GPU copy in <see cref="NativeHandle"/>.
/// </summary>
public sealed class Texture
{
    private Texture(string name, int width, int height, string? filePath, byte[]? pixels, byte[]? png = null)
    {
        Name = name;
        Width = width;
        Height = height;
        FilePath = filePath;
        Pixels = pixels;
        Png = png;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The image file, when the texture came from one.</summary>
    public string? FilePath { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows top to bottom; when made in code.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The encoded PNG image, when the texture came from bytes read elsewhere (a pack).</summary>
    public byte[]? Png { get; }

    /// <summary>Owned by the window backend; null until it uploads the texture.</summary>
    public object? NativeHandle { get; set; }

    public static Texture FromFile(string path)
    {
        var (w, h) = ImageHeader.ReadSize(path);
        return new Texture(System.IO.Path.GetFileNameWithoutExtension(path), w, h, path, null);
    }

    /// <summary>A texture of PNG bytes; the size comes from the header, the pixels are decoded when drawn.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image.</exception>
    public static Texture FromPng(string name, byte[] png)
    {
        var (w, h) = ImageHeader.ReadSize(png, name);
        return new Texture(name, w, h, null, null, png);
    }

    public static Texture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        }
        return new Texture(name, width, height, null, rgba);
    }

    /// <summary>A texture that exists only in the window backend (a font atlas); it owns the handle.</summary>
    public static Texture FromNative(string name, int width, int height, object nativeHandle) =>
        new(name, width, height, null, null) { NativeHandle = nativeHandle };
}
