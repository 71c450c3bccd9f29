using System.Buffers.Binary;
using System.Text;

namespace GameShell;

/// <summary>
/// The DLL list file (after inflating): a little-endian 16-bit count, then that many names, each a
/// 7-bit-encoded length (least significant group first, at most 5 bytes) and UTF-8 bytes. Bytes
/// after the last name are ignored.
/// </summary>
public static class DllListFile
{
    private const int CountSize = 2;
    private const int MaxLengthBytes = 5;

    /// <param name="name">Names the list in errors.</param>
    /// <exception cref="InvalidDataException">The bytes end before the count or before the last name, or a length is malformed.</exception>
    public static List<string> Read(ReadOnlySpan<byte> bytes, string name = "DLL list")
    {
        if (bytes.Length < CountSize)
        {
            throw new InvalidDataException($"\"{name}\" ends after {bytes.Length} bytes, before its 2-byte count.");
        }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        var names = new List<string>(count);
        var position = CountSize;
        for (var i = 0; i < count; i++)
        {
            var length = ReadLength(bytes, ref position, name, i, count);
            if (bytes.Length - position < length)
            {
                throw new InvalidDataException(
                    $"\"{name}\" ends inside entry {i + 1} of {count}: {length} bytes of name announced, {bytes.Length - position} left.");
            }
            names.Add(Encoding.UTF8.GetString(bytes.Slice(position, (int)length)));
            position += (int)length;
        }
        return names;
    }

    /// <exception cref="ArgumentException">There are more than 65535 names.</exception>
    public static byte[] Write(IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count > ushort.MaxValue)
        {
            throw new ArgumentException($"A DLL list holds at most {ushort.MaxValue} names, not {names.Count}.", nameof(names));
        }
        using var output = new MemoryStream();
        Span<byte> count = stackalloc byte[CountSize];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)names.Count);
        output.Write(count);
        foreach (var entry in names)
        {
            var utf8 = Encoding.UTF8.GetBytes(entry);
            var length = (uint)utf8.Length;
            while (length >= 0x80)
            {
                output.WriteByte((byte)(length | 0x80));
                length >>= 7;
            }
            output.WriteByte((byte)length);
            output.Write(utf8);
        }
        return output.ToArray();
    }

    private static uint ReadLength(ReadOnlySpan<byte> bytes, ref int position, string name, int index, int count)
    {
        uint length = 0;
        for (var shift = 0; shift < 7 * MaxLengthBytes; shift += 7)
        {
            if (position >= bytes.Length)
            {
                throw new InvalidDataException($"\"{name}\" ends before the length of entry {index + 1} of {count}.");
            }
            var b = bytes[position++];
            length |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return length;
            }
        }
        throw new InvalidDataException($"\"{name}\": the length of entry {index + 1} of {count} runs past {MaxLengthBytes} bytes.");
    }
}
