/*
 * Checks the text decoder DEDD and its static front KXPCDD, which read base64-style text without
 * '=' through a table of 64 characters. The table comes from Token, filled up or cut to length, or
 * is the built-in one when no token is given. With the standard alphabet as token, results can be
 * compared with ordinary base64.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

public class DecoderTests
{
    private const string Standard = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    [Theory]
    [InlineData("YWJj", "abc")]
    [InlineData("YWI", "ab")]
    [InlineData("YW", "a")]
    [InlineData("Y", "")]
    [InlineData("5Lit5paH", "中文")]
    [InlineData("", "")]
    public void Standard_token_decodes_base64_without_fill_characters(string stored, string plain)
    {
        // Four characters give three bytes, a rest of three gives two and a rest of two gives one.
        // A single character carries only 6 bits, so "Y" gives nothing.
        var decoder = new DEDD { Token = Standard };
        Assert.Equal(plain, decoder.DD(stored));
    }

    [Fact]
    public void Absent_text_comes_back_absent()
    {
        Assert.Null(new DEDD().DD(null));
        Assert.Equal("", KXPCDD.DD(""));
    }

    [Fact]
    public void Short_token_is_filled_up_from_the_alphabet()
    {
        var decoder = new DEDD(Standard) { Token = "0123456789" };
        // Ten token characters plus the first 54 of the alphabet make 64. Repeats are not removed:
        // 0 and 1 occur twice.
        Assert.Equal("0123456789" + Standard[..54], new string(decoder.T.ToArray()));
        Assert.Equal("0123456789", decoder.S);
    }

    [Fact]
    public void Long_token_gives_its_first_64_characters_and_absent_token_the_alphabet()
    {
        var decoder = new DEDD(Standard) { Token = Standard + "xyz" };
        Assert.Equal(Standard, new string(decoder.T.ToArray()));
        decoder.Token = null;
        Assert.Equal(Standard, new string(decoder.T.ToArray()));
    }

    [Fact]
    public void Built_in_table_is_a_private_order_of_the_base64_characters()
    {
        var decoder = new DEDD();
        decoder.EnsureTable();
        // Comparing sorted characters proves that none is missing or repeated, whatever their
        // order.
        Assert.Equal(Standard.Order(), decoder.T.Order());
        Assert.NotEqual(Standard, new string(decoder.T.ToArray()));
        // Standard base64 of "abc" must not read as "abc" through the built-in table.
        Assert.NotEqual("abc", decoder.DD("YWJj"));
    }

    [Theory]
    [InlineData("kxpc")]
    [InlineData("a")]
    [InlineData("ab")]
    [InlineData("not support api: ")]
    [InlineData("网络超时, 请稍后再试")]
    [InlineData("https://api.kx.example/v1/cfg?x=1&y=2")]
    public void Encode_gives_the_stored_form_the_decoder_reads_back(string plain)
    {
        // "a" leaves one byte over after groups of three and "ab" two, the cases where ordinary
        // base64 would add '='.
        var stored = KXPCDD.Encode(plain);
        Assert.DoesNotContain('=', stored);
        Assert.Equal(plain, KXPCDD.DD(stored));
    }

    [Fact]
    public void Encode_refuses_a_table_with_repeated_characters()
    {
        // With one character for all 64 values the text could not be read back, so Encode throws.
        var decoder = new DEDD { Token = new string('A', 64) };
        Assert.Throws<InvalidOperationException>(() => decoder.Encode("x"));
    }

    [Theory]
    [InlineData(0, "00000000")]
    [InlineData(5, "00000101")]
    [InlineData(255, "11111111")]
    public void Bits_round_trip(byte value, string bits)
    {
        Assert.Equal(bits, DEDD.ToBits(value));
        Assert.Equal(value, DEDD.FromBits(bits));
    }
}
