using System.Buffers.Binary;
using System.IO.Compression;

namespace GameShell;

/// <summary>
/// Whole zlib streams (2-byte header, deflate data, Adler-32 of the data), as the "Dll" pack
/// stores its files.
/// </summary>
public static class ZLibData
{
    private const int HeaderSize = 2;
    private const int TrailerSize = 4;
    private const int DeflateMethod = 8;

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(data);
        }
        return output.ToArray();
    }

    /// <summary>Inflates a whole zlib stream and checks its Adler-32 against the inflated bytes.</summary>
    /// <param name="name">Names the data in the error.</param>
    /// <param name="maxLength">The most bytes the data may inflate to; more is refused as it is inflated.</param>
    /// <exception cref="InvalidDataException">
    /// The bytes are not a zlib stream, are corrupt, or end early (the runtime's inflater accepts a
    /// cut-off stream silently, so the trailing checksum is what catches a short file).
    /// </exception>
    public static byte[] Decompress(byte[] compressed, string name, int maxLength = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(compressed);
        if (compressed.Length < HeaderSize + TrailerSize
            || (compressed[0] & 0x0F) != DeflateMethod
            || ((compressed[0] << 8) | compressed[1]) % 31 != 0)
        {
            throw new InvalidDataException($"\"{name}\" is not a zlib stream ({compressed.Length} bytes, no valid zlib header).");
        }
        byte[]? data;
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            data = Inflate(zlib, maxLength);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"\"{name}\" is a corrupt zlib stream: {ex.Message}", ex);
        }
        if (data == null)
        {
            throw new InvalidDataException($"\"{name}\" inflates to more than {maxLength} bytes.");
        }
        var expected = BinaryPrimitives.ReadUInt32BigEndian(compressed.AsSpan(compressed.Length - TrailerSize));
        var actual = Adler32(data);
        if (actual != expected)
        {
            throw new InvalidDataException(
                $"\"{name}\" is a truncated or corrupt zlib stream: checksum {actual:X8} of the {data.Length} inflated bytes, {expected:X8} stored.");
        }
        return data;
    }

    // Null when the data inflates to more than maxLength bytes: it is not inflated further.
    private static byte[]? Inflate(ZLibStream zlib, int maxLength)
    {
        using var output = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = zlib.Read(buffer)) > 0)
        {
            if (output.Length + read > maxLength)
            {
                return null;
            }
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Modulus = 65521;
        // The largest run whose sums cannot overflow 32 bits before the modulus is taken.
        const int Run = 5552;
        uint a = 1, b = 0;
        while (!data.IsEmpty)
        {
            var run = data[..Math.Min(Run, data.Length)];
            foreach (var x in run)
            {
                a += x;
                b += a;
            }
            a %= Modulus;
            b %= Modulus;
            data = data[run.Length..];
        }
        return (b << 16) | a;
    }
}
