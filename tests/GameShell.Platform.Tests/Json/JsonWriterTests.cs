/*
 * Tests the text that JSON nodes produce through ToString: string escapes, number forms, member
 * order in objects and raw nodes. Finite doubles are also parsed back, to show that the short form
 * loses nothing.
 */
using GameShell.Platform.Json;

namespace GameShell.Platform.Tests.Json;

public class JsonWriterTests
{
    /// <summary>
    /// The seven are the backslash, the quote and \b, \f, \n, \r, \t. Everything else passes
    /// through as it is, including U+0001, the slash and non-ASCII letters.
    /// </summary>
    [Theory]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0001\u001f\u007f", "\"\u0001\u001f\u007f\"")]
    [InlineData("中文/é</script>", "\"中文/é</script>\"")]
    [InlineData("", "\"\"")]
    public void Escapes_exactly_seven_characters(string value, string expected)
    {
        Assert.Equal(expected, new JsonString(value).ToString());
    }

    [Theory]
    [InlineData(1.0, "1")]
    [InlineData(1.5, "1.5")]
    [InlineData(-0.25, "-0.25")]
    [InlineData(0.1 + 0.2, "0.30000000000000004")]
    [InlineData(1e21, "1E+21")]
    [InlineData(-0.0, "-0")]
    [InlineData(-123456789012345.0, "-123456789012345")]
    public void Writes_numbers_in_their_shortest_form(double value, string expected)
    {
        Assert.Equal(expected, new JsonNumber(value).ToString());
        // Reading the text back must give the same double, so 0.30000000000000004 cannot be
        // shortened to 0.3.
        Assert.Equal(value, ((JsonNumber)JsonReader.Parse(expected)).Value);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, the first positive integer a double cannot hold, so a detour
    /// through double would show.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(9007199254740993L, "9007199254740993")]
    [InlineData(-7L, "-7")]
    public void Integers_keep_every_digit(long value, string expected)
    {
        Assert.Equal(expected, JsonNumber.FromInteger(value).ToString());
    }

    [Fact]
    public void Refuses_numbers_json_cannot_hold()
    {
        Assert.Throws<ArgumentException>(() => new JsonNumber(double.NaN));
        Assert.Throws<ArgumentException>(() => new JsonNumber(double.PositiveInfinity));
    }

    [Fact]
    public void Setting_a_present_key_replaces_in_place_and_removing_keeps_order()
    {
        var obj = new JsonObject();
        for (var i = 0; i < 12; i++)
        {
            obj.Set("k" + i, new JsonNumber(i));
        }
        obj.Set("k1", new JsonString("x"));
        // Assigning null removes the member instead of storing a JSON null.
        obj["k3"] = null;
        obj.Set("K1", JsonBool.True);
        var text = obj.ToString();
        Assert.StartsWith("{\"k0\":0,\"k1\":\"x\",\"k2\":2,\"k4\":4,", text);
        Assert.EndsWith("\"k11\":11,\"K1\":true}", text);
        // Twelve members, minus k3, plus K1, which is a new key because case counts; replacing k1
        // added none.
        Assert.Equal(12, obj.Count);
        Assert.False(obj.ContainsKey("k3"));
        // k11 stood behind the removed member, so this lookup fails if removal leaves stale
        // positions.
        Assert.Equal(11, ((JsonNumber)obj["k11"]!).Value);
    }

    [Fact]
    public void Raw_nodes_are_written_unquoted()
    {
        var array = new JsonArray();
        // The text goes out without quotes or escapes, so the caller answers for what it contains.
        array.Add(new JsonRaw("a"));
        array.Add(new JsonRaw("{\"b\":1}"));
        Assert.Equal("[a,{\"b\":1}]", array.ToString());
    }
}
