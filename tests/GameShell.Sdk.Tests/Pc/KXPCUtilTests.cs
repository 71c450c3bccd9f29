/*
 * Pins down the static helpers of KXPCUtil: list parsing, parameter lookup, query building, random
 * text, hashing, flags, time and language. The tests call the helpers directly and need no engine
 * or server. Only the language test changes ambient state, the current culture, and it puts that
 * back itself.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

public class KXPCUtilTests
{
    /// <summary>
    /// Entries are trimmed, and an empty entry between two bars is kept, so "a| b ||c" gives four.
    /// Text that starts with a bracket after trimming is read as JSON, and when that fails the list
    /// is empty rather than one entry holding the raw text.
    /// </summary>
    public static TheoryData<string?, string[]> Lists => new()
    {
        { null, [] },
        { "", [] },
        { "A|B", ["A", "B"] },
        { " A | B ", ["A", "B"] },
        { "A||B", ["A", "", "B"] },
        { "a| b ||c", ["a", "b", "", "c"] },
        { " [\"x\",\"y\"] ", ["x", "y"] },
        { "[not json", [] },
        { "Single", ["Single"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ParseList_reads_bar_lists_and_json_arrays(string? text, string[] expected)
    {
        Assert.Equal(expected, KXPCUtil.ParseList(text));
    }

    [Fact]
    public void GetListFromParam_of_an_absent_parameter_object_is_empty()
    {
        Assert.Empty(KXPCUtil.GetListFromParam(null, "k"));
        // The value is put under "K" and found under "k", so the lookup ignores case.
        Assert.Equal(["x", "y"], KXPCUtil.GetListFromParam(new KXParam().put("K", "x|y"), "k"));
    }

    [Theory]
    [InlineData(new[] { "k1", "k2" }, "x")]
    [InlineData(new[] { "k3", "k1" }, "")]
    [InlineData(new string[0], "")]
    public void GetParamGuessKV_takes_the_first_non_empty_value(string[] keys, string expected)
    {
        var param = new KXParam();
        param.put("k1", "").put("k2", "x");
        // Keys are tried in the order given. k1 is present but empty, so the search moves on to k2
        // and gives "x"; k3 is absent and k1 empty, so that pair ends in "".
        Assert.Equal(expected, KXPCUtil.GetParamGuessKV(param, keys));
        Assert.Equal("", KXPCUtil.GetParamGuessKV(null, keys));
        Assert.Equal("", KXPCUtil.GetParamGuessKV(param, null));
    }

    [Fact]
    public void ToUrlQuery_takes_strings_then_objects_and_leaves_out_absent_values_and_empty_keys()
    {
        var param = new KXParam();
        param.put("a", "1").put("b", null).put("", "e");
        // Object values follow the string values in the query. Keys and values are both
        // form-encoded: the space in "d e" becomes a plus and the ampersand in "x&y" becomes %26,
        // so it can't split the pair.
        param.putObj("c", 2).putObj("d e", "x&y");
        Assert.Equal("a=1&c=2&d+e=x%26y", KXPCUtil.ToUrlQuery(param));
        Assert.Equal("", KXPCUtil.ToUrlQuery(null));
        Assert.Equal("", KXPCUtil.ToUrlQuery(new KXParam()));
    }

    [Fact]
    public void ToUrlQuery_does_not_use_declared_fields()
    {
        var result = new KXResult { code = 3, msg = "m" };
        result.put("s", "v");
        // code and msg are set as members of KXResult, not put as entries, so only s reaches the
        // query.
        Assert.Equal("s=v", KXPCUtil.ToUrlQuery(result));
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(200, true)]
    [InlineData(0, true)]
    public void RandomChars_draws_from_letters_and_digits_when_asked(int length, bool hasNum)
    {
        var text = KXPCUtil.RandomChars(length, hasNum);
        Assert.Equal(length, text.Length);
        // Checks every character, so a single one outside the allowed set fails the test and is
        // named in the message.
        Assert.All(text, c => Assert.True(char.IsAsciiLetter(c) || (hasNum && char.IsAsciiDigit(c)), $"unexpected '{c}'"));
    }

    [Fact]
    public void RandomChars_with_digits_draws_digits_and_both_letter_cases()
    {
        // With 2000 draws, missing a whole character class by chance is practically impossible as
        // long as the draw is roughly even.
        var text = KXPCUtil.RandomChars(2000, true);
        Assert.Contains(text, char.IsAsciiDigit);
        Assert.Contains(text, char.IsAsciiLetterLower);
        Assert.Contains(text, char.IsAsciiLetterUpper);
        Assert.DoesNotContain(KXPCUtil.RandomChars(2000, false), char.IsAsciiDigit);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中", "aed1dfbc31703955e64806b799b67645")]
    public void MD5_is_lower_case_hex_of_the_utf8_bytes(string input, string expected)
    {
        // The Chinese character tells encodings apart: its hash matches only when the text is
        // turned into UTF-8 bytes first, whereas "abc" would hash the same in ASCII.
        Assert.Equal(expected, KXPCUtil.MD5(input));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("1", true)]
    [InlineData("yes", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsBool_accepts_true_in_any_case_and_1(string? text, bool expected)
    {
        Assert.Equal(expected, KXPCUtil.IsBool(text));
    }

    [Fact]
    public void Time_values_count_from_1970_utc()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ms = KXPCUtil.GetMilliseconds();
        var s = KXPCUtil.GetSeconds();
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, before, after);
        // Integer division drops the milliseconds on both bounds, matching a value in whole
        // seconds.
        Assert.InRange(s, before / 1000, after / 1000);
    }

    [Theory]
    [InlineData("yyyyMMdd", 8)]
    [InlineData("[HH:mm:ss.fff]", 14)]
    public void GetDateTimeNowStr_formats_the_local_time(string format, int length)
    {
        // Only the length is compared because the clock moves on. The second format gives 12
        // characters of time plus two brackets, so 14.
        Assert.Equal(length, KXPCUtil.GetDateTimeNowStr(format).Length);
    }

    [Fact]
    public void GetDateTimeNowStr_gives_a_bad_format_back()
    {
        // A lone percent sign is an invalid .NET date format. The helper must return it unchanged
        // instead of letting the FormatException out.
        Assert.Equal("%", KXPCUtil.GetDateTimeNowStr("%"));
    }

    [Fact]
    public void GetLangCode_is_the_culture_name_or_a_default()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-CA");
            Assert.Equal("fr-CA", KXPCUtil.GetLangCode());
            // The invariant culture has an empty name, which is the case that leads to the zh-CN
            // default.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("zh-CN", KXPCUtil.GetLangCode());
        }
        finally
        {
            // Restored even when an assertion throws, so code that runs later in this context does
            // not format with a foreign culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
