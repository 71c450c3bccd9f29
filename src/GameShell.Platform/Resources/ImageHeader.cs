using System.Buffers.Binary;

namespace GameShell.Platform.Resources;

/// <summary>Reads an image's size from its header, so layout works without decoding (and headless).</summary>
internal static class ImageHeader
{
    private const int HeadLength = 24;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <exception cref="InvalidDataException">The file is not a PNG image.</exception>
    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[HeadLength];
        int read;
        using (var f = File.OpenRead(path))
        {
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        return ReadSize(head[..read], path);
    }

    /// <summary>The size in the header of PNG bytes; <paramref name="what"/> names them in the error.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG image.</exception>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> head, string what)
    {
        if (head.Length < HeadLength)
        {
            throw new InvalidDataException($"{what}: too short to be an image.");
        }
        if (!head[..8].SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"{what}: not a PNG image (only PNG textures are supported).");
        }
        // IHDR is always the first chunk: width and height follow its length and type.
        var width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"{what}: a PNG image of {width} x {height} pixels cannot be drawn.");
        }
        return (width, height);
    }
}
