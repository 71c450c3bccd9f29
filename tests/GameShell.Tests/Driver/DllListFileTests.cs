/*
 * Pins down the byte format of the assembly name lists and the errors for damaged ones, then does
 * the same for the zlib wrapper they are stored in. A list is a 2-byte count, low byte first,
 * followed by the names, each a length in 7-bit groups and its UTF-8 bytes. Write and Read are
 * checked against fixed bytes as well as each other, so a matching mistake in both would show.
 */
using System.Text;

namespace GameShell.Tests.Driver;

public sealed class DllListFileTests
{
    /// <summary>
    /// The length counts bytes, not characters: "é" is one character but is stored with length 2.
    /// </summary>
    public static TheoryData<string[], byte[]> Lists => new()
    {
        { [], [0x00, 0x00] },
        { ["a", "b"], [0x02, 0x00, 0x01, 0x61, 0x01, 0x62] },
        { ["abc"], [0x01, 0x00, 0x03, 0x61, 0x62, 0x63] },
        { ["é"], [0x01, 0x00, 0x02, 0xC3, 0xA9] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Lists_are_written_and_read_in_the_list_format(string[] names, byte[] bytes)
    {
        Assert.Equal(bytes, DllListFile.Write(names));
        Assert.Equal(names, DllListFile.Read(bytes));
    }

    /// <summary>
    /// Low groups come first, and the high bit marks that another follows. 200 is 72 + 1 × 128, so
    /// it becomes 0x48 with the high bit set, 0xC8, then 0x01. 127 is the largest length that fits
    /// one byte.
    /// </summary>
    [Theory]
    [InlineData(200, new byte[] { 0xC8, 0x01 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(20000, new byte[] { 0xA0, 0x9C, 0x01 })]
    public void Long_names_carry_their_length_in_7_bit_groups(int length, byte[] prefix)
    {
        var name = new string('x', length);

        var bytes = DllListFile.Write([name]);

        // The first 2 bytes are the count, so the length prefix starts at index 2.
        Assert.Equal(prefix, bytes[2..(2 + prefix.Length)]);
        Assert.Equal(2 + prefix.Length + length, bytes.Length);
        Assert.Equal([name], DllListFile.Read(bytes));
    }

    [Fact]
    public void Bytes_after_the_last_entry_are_ignored()
    {
        Assert.Equal(["a"], DllListFile.Read([0x01, 0x00, 0x01, 0x61, 0xFF, 0x07]));
    }

    /// <summary>
    /// In the last row five bytes in a row announce another, more than a 32-bit length can need, so
    /// reading stops with an error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "before its 2-byte count")]
    [InlineData(new byte[] { 0x01 }, "before its 2-byte count")]
    [InlineData(new byte[] { 0x02, 0x00, 0x01, 0x61 }, "ends before the length of entry 2 of 2")]
    [InlineData(new byte[] { 0x01, 0x00, 0x05, 0x61, 0x62 }, "ends inside entry 1 of 1: 5 bytes of name announced, 2 left")]
    [InlineData(new byte[] { 0x01, 0x00, 0x80 }, "ends before the length of entry 1 of 1")]
    [InlineData(new byte[] { 0x01, 0x00, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "runs past 5 bytes")]
    public void A_list_that_ends_early_or_has_a_broken_length_is_a_clear_error(byte[] bytes, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => DllListFile.Read(bytes, "UpdateDllFileList"));

        Assert.Contains("\"UpdateDllFileList\"", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void More_names_than_the_count_can_hold_are_refused()
    {
        // The 2-byte count reaches 65535, and this is one name more.
        Assert.Throws<ArgumentException>(() => DllListFile.Write(Enumerable.Repeat("a", 65536).ToArray()));
    }

    [Fact]
    public void Zlib_data_round_trips_and_a_short_or_corrupt_stream_is_a_clear_error()
    {
        var data = Encoding.UTF8.GetBytes(string.Join(",", Enumerable.Range(0, 2000)));
        var stored = ZLibData.Compress(data);
        Assert.Equal(data, ZLibData.Decompress(stored, "x"));

        var middle = (byte[])stored.Clone();
        // Flipped bits can surface as bad data or as a wrong checksum, so this case matches just
        // the start of the message.
        middle[stored.Length / 2] ^= 0x55;
        // Dropping the last byte cuts into the checksum that ends a zlib stream, so data that
        // inflates in full is still refused. The plain data starts with "0", 0x30, whose low four
        // bits are not the 8 that a zlib header carries.
        var cases = new (byte[] Bytes, string Message)[]
        {
            (stored[..(stored.Length / 2)], "truncated or corrupt"),
            (stored[..^1], "truncated or corrupt"),
            (middle, "\"HelloGame.dll\" is"),
            (data, "not a zlib stream"),
            ([], "not a zlib stream"),
        };
        foreach (var (bytes, message) in cases)
        {
            var error = Assert.Throws<InvalidDataException>(() => ZLibData.Decompress(bytes, "HelloGame.dll"));
            Assert.Contains(message, error.Message);
            Assert.Contains("\"HelloGame.dll\"", error.Message);
        }
    }
}
