using System.Buffers.Binary;
using System.Text;

namespace GameShell.Platform.Raylib;

/// <summary>Reads a TrueType file's vertical measures (the "hhea" table), which the font loader does not expose.</summary>
internal static class TrueTypeMetrics
{
    /// <summary>
    /// Where the baseline sits below the top of a glyph line, as a fraction of the pixel size the
    /// loader scales to (ascender − descender).
    /// </summary>
    /// <exception cref="InvalidDataException">No readable "hhea" table.</exception>
    public static float BaselineFraction(ReadOnlySpan<byte> font, string path)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException($"{path}: too short for a font file.");
        }
        var tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > font.Length)
            {
                break;
            }
            if (Encoding.ASCII.GetString(font.Slice(record, 4)) != "hhea")
            {
                continue;
            }
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
            if (offset < 0 || offset + 8 > font.Length)
            {
                break;
            }
            float ascender = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]);
            float descender = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]);
            if (ascender - descender <= 0)
            {
                break;
            }
            return ascender / (ascender - descender);
        }
        throw new InvalidDataException($"{path}: no readable 'hhea' table.");
    }
}
