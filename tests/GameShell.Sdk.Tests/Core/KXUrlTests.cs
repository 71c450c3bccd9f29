/*
 * Pins the query text that an entity adds to a URL: names and values are escaped and joined as
 * key=value pairs, and FillUrl puts ? or & in front, depending on whether the URL already has a
 * query.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Core;

public class KXUrlTests
{
    [Theory]
    [InlineData("u", "u?a=1")]
    [InlineData("u?x=1", "u?x=1&a=1")]
    [InlineData(null, "null?a=1")]
    public void FillUrl_appends_the_query_with_the_right_separator(string? url, string expected)
    {
        var entity = new KXEntity();
        entity.put("a", "1");
        Assert.Equal(expected, entity.FillUrl(url));
    }

    [Fact]
    public void FillUrl_of_an_empty_entity_appends_the_separator_alone()
    {
        Assert.Equal("u?", new KXEntity().FillUrl("u"));
        Assert.Equal("", KXUrlImpl.ToUrlQuery(null));
    }

    /// <summary>
    /// Escapes use lower-case hex and UTF-8 bytes, so the one Chinese character becomes three
    /// escapes; a space becomes + and a literal + becomes %2b.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("\u4e2d", "%e4%b8%ad")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("aZ09-_.~*()", "aZ09-_.~*()")]
    [InlineData("\t\u007f", "%09%7f")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void UrlEncode_escapes_bytes_outside_printable_ascii_and_the_reserved_characters(string? text, string expected)
    {
        Assert.Equal(expected, KXUrlImpl.UrlEncode(text));
    }

    [Fact]
    public void Query_takes_fields_then_strings_then_objects_and_skips_empty_keys()
    {
        var result = new KXResult { code = 2, data = new KXParam("{\"k\":\"v\"}") };
        result.put("s", "x y").put("", "dropped").putObj("o", new List<int> { 1, 2 }).putObj("b", false);
        // msg was not set and leaves no pair. Values are escaped after they are turned into text,
        // so the list [1,2] becomes %5b1%2c2%5d.
        Assert.Equal("code=2&data=%7b%22k%22%3a%22v%22%7d&s=x+y&o=%5b1%2c2%5d&b=False", result.ToUrlQuery());
    }
}
