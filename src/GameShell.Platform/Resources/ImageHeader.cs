using System.Buffers.Binary;

namespace GameShell.Platform.Resources;

/// <summary>Reads an image's size from its header, so layout works without decoding (and headless).</summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
        {
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            {
                throw new InvalidDataException($"{path}: too short to be an image.");
            }
        }
        if (!head[..8].SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"{path}: not a PNG image (only PNG textures are supported).");
        }
        // IHDR is always the first chunk: width and height follow its length and type.
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
