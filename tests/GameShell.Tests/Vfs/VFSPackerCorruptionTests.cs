/*
 * Corrupts copies of one small valid patch pack and checks that VFSPacker reports each fault with
 * the file's path, a telling text and a byte position. Faults in the header must surface in the
 * constructor, faults in the file table on the first read, and the failsOnOpen column says which
 * applies. The Put and Zero helpers change the array they are given and return it, so that each
 * table row can be a single expression.
 */
using System.Buffers.Binary;

namespace GameShell.Tests.Vfs;

/// <summary>Breaks bytes of a known-good patch pack and expects a clear error naming the file.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class VFSPackerCorruptionTests : IDisposable
{
    // Layout of the fixture: remove count at 10, "gone" at 14, DataLength at 20, Count at 28,
    // entry a at 32 (name at 34, Size at 35, Offset at 43), entry b at 51 (Offset at 62),
    // InfoLength 70, 9 bytes of data.
    private static readonly byte[] s_good = RawPack.Patch(7, ["gone"], ("a", "alpha"), ("b", "beta"));

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // The last column is the byte the error points at: where the data ends, the field, or the table entry.
    public static TheoryData<string, Func<byte[], byte[]>, bool, string, long> Cases => new()
    {
        { "empty file", b => [], true, "header is cut short", 0 },
        { "cut in the fixed header", b => b[..7], true, "header is cut short", 7 },
        { "cut in the remove list", b => b[..17], true, "header is cut short", 17 },
        { "cut in the file table", b => b[..60], true, "InfoLength 70", 5 },
        { "InfoLength inside the header", b => Put32(b, 5, 10), true, "InfoLength 10", 5 },
        { "Count far beyond the file", b => Put32(b, 28, uint.MaxValue), true, "Count 4294967295", 28 },
        { "Count one too many", b => Put32(b, 28, 3), true, "Count 3", 28 },
        { "negative remove count", b => Put32(b, 10, uint.MaxValue), true, "remove count -1", 10 },
        { "name length past the table", b => Put16(b, 32, ushort.MaxValue), false, "file table is cut short", 32 },
        { "data past the end", b => Put64(b, 62, 6), false, "\"b\" (4 bytes at offset 6) lies outside", 54 },
        { "negative size", b => Put64(b, 35, -1), false, "\"a\" (-1 bytes", 35 },
        { "offset near long.MaxValue", b => Put64(b, 43, long.MaxValue), false, "lies outside the file", 35 },
        { "name not UTF-8", b => Put8(b, 34, 0xFF), false, "file table is cut short or broken", 32 },
        { "table zeroed in place", b => Zero(b, 32, 70), false, "has no name", 32 },
    };

    /// <summary>
    /// The position follows from the layout. Offset 6 plus 4 bytes for b ends at 10, past the 9
    /// data bytes, and is reported at b's Size field, 54. A Count of 3 already fails on open, since
    /// the 38 table bytes from 32 to 70 cannot hold three entries of at least 18 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_pack_gives_a_clear_error(string what, Func<byte[], byte[]> corrupt, bool failsOnOpen, string expected, long offset)
    {
        var path = _temp.PathOf(what.Replace(' ', '_'));
        // The helpers write in place, so each row needs its own clone; otherwise one row's damage
        // would carry over into s_good and the rows after it.
        File.WriteAllBytes(path, corrupt((byte[])s_good.Clone()));

        if (failsOnOpen)
        {
            var error = Assert.Throws<VFSPackCorruptException>(() => new VFSPacker(path));
            AssertNames(error, path, expected, offset);
            return;
        }
        // The header is intact, so opening succeeds. The whole table is parsed on the first read,
        // which is why asking for b also reveals a fault in a, and the other way round.
        using var pack = new VFSPacker(path);
        AssertNames(Assert.Throws<VFSPackCorruptException>(() => pack.Read("b")), path, expected, offset);
        // The broken table is not kept half-read: the next read fails the same way.
        AssertNames(Assert.Throws<VFSPackCorruptException>(() => pack.Read("a")), path, expected, offset);
    }

    [Fact]
    public void The_fixture_itself_reads()
    {
        // Guards the corruption rows: if the fixture were itself broken, they could pass for the
        // wrong reason. InfoLength 70 also pins the field positions listed above.
        using var pack = new VFSPacker(s_good);
        Assert.Equal(70u, pack.InfoLength);
        Assert.Equal("beta"u8.ToArray(), pack.Read("b"));
    }

    [Fact]
    public void File_over_2_GiB_is_refused_where_a_read_needs_a_32_bit_count()
    {
        var path = _temp.PathOf("big");
        // 3 GiB is more than int.MaxValue, the largest count a single array read can take.
        const long size = 3L << 30;
        File.WriteAllBytes(path, RawPack.Build(1, 0, null, [new("big", size, 0), new("small", 1, size)], []));
        using (var file = new FileStream(path, FileMode.Open))
        {
            // Sparse: the data area exists without taking disk space.
            file.SetLength(file.Length + size + 1);
        }
        using var pack = new VFSPacker(path);

        // Opening and table parsing accept the size; only reading the file fails. The position is
        // InfoLength because big starts at data offset 0. Reading small afterwards shows that
        // offsets beyond 32 bits work and that the refusal leaves the pack usable.
        var error = Assert.Throws<VFSPackCorruptException>(() => pack.Read("big"));

        AssertNames(error, path, "2 GiB", pack.InfoLength);
        Assert.Equal(new byte[1], pack.Read("small"));
    }

    /// <summary>
    /// The path must be in the message as well as in PackPath, so that a log line alone identifies
    /// the broken file.
    /// </summary>
    private static void AssertNames(VFSPackCorruptException error, string path, string expected, long offset)
    {
        Assert.Contains(path, error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Equal(path, error.PackPath);
        Assert.Equal(offset, error.Offset);
    }

    /// <summary>
    /// The end is exclusive: from 32 to 70 clears the 38 bytes of the table and leaves the data
    /// alone.
    /// </summary>
    private static byte[] Zero(byte[] b, int from, int to)
    {
        Array.Clear(b, from, to - from);
        return b;
    }

    private static byte[] Put8(byte[] b, int at, byte value)
    {
        b[at] = value;
        return b;
    }

    private static byte[] Put16(byte[] b, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), value);
        return b;
    }

    /// <summary>
    /// The value is unsigned, but a field may be read as signed: uint.MaxValue shows up as
    /// 4294967295 in Count and as -1 in the remove count.
    /// </summary>
    private static byte[] Put32(byte[] b, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    private static byte[] Put64(byte[] b, int at, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(at), value);
        return b;
    }
}
