/*
 * Pins how lists turn into text and back. listToString writes the items' plain text between
 * brackets, and parseList reads a JSON array and converts its elements to the asked type, giving
 * an empty list when the text is bad or not an array.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Core;

public class KXListTests
{
    [Fact]
    public void Strings_written_by_listToString_read_back_with_parseList()
    {
        var text = KXParam.listToString(new List<string> { "a", "b" });
        // The strings go out without quotes, so parseList has to accept bare words that strict
        // JSON would reject.
        Assert.Equal("[a,b]", text);
        Assert.Equal(["a", "b"], KXParam.parseList<string>(text));
    }

    [Fact]
    public void Items_are_written_as_their_plain_text()
    {
        var items = new List<object?> { 1, 2.5, true, new KXParam().put("k", "v"), null, "w" };
        // The null before w is dropped, not written as an empty item: six items give five texts.
        Assert.Equal("[1,2.5,True,{\"k\":\"v\"},w]", KXEntity.listToString(items));
        Assert.Equal("[]", KXEntity.listToString(null));
        Assert.Equal("[]", KXEntity.listToString(new List<int>()));
        Assert.Equal([true, false], KXEntity.parseList<bool>(KXEntity.listToString(new List<bool> { true, false })));
    }

    [Fact]
    public void ParseList_converts_each_element_by_the_value_rules()
    {
        // An element that cannot be converted keeps its place as 0, so positions still match the
        // source array.
        Assert.Equal([1, 2, 0], KXParam.parseList<int>("[1,\"2\",\"x\"]"));
        Assert.Equal([1.5, 2], KXParam.parseList<double>("[1.5,2]"));
        Assert.Equal(["{\"a\":1}", "1", "True"], KXParam.parseList<string>("[{\"a\":1},1,true]"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,")]
    [InlineData("{\"a\":1}")]
    public void ParseList_of_bad_text_or_a_non_array_is_empty(string? text)
    {
        Assert.Empty(KXParam.parseList<int>(text));
    }

    [Fact]
    public void ParseList_of_entities_reads_objects_and_json_in_strings()
    {
        var list = KXParam.parseList<KXParam>("[{\"a\":\"1\"},\"{\\\"a\\\":\\\"2\\\"}\",\"plain\"]");
        Assert.Equal(["1", "2", null], list.Select(p => p.get("a")));
        Assert.Equal("plain", list[2].getReslut());
    }
}
