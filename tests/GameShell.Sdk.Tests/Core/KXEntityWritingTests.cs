/*
 * Pins down the exact JSON text that KXParam and KXResult produce: which values are quoted, nested
 * or left out, in what order members come and which characters are escaped. Most tests compare
 * with a literal text. The theory instead compares toJson with the text of the tree built by
 * KXJsonImpl, so that the two ways of writing an entity cannot drift apart.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Core;

[Collection(SdkProcessCollection.Name)]
public class KXEntityWritingTests
{
    [Fact]
    public void String_values_are_written_as_strings_even_when_they_hold_json()
    {
        var param = new KXParam();
        // put stores plain text, so JSON inside it is escaped and quoted. Nesting needs putObj, as
        // the next test shows.
        param.put("b", "{\"c\":1}");
        Assert.Equal("{\"b\":\"{\\\"c\\\":1}\"}", param.toJson());
    }

    [Fact]
    public void Object_values_are_written_as_nested_json()
    {
        var inner = new KXParam();
        inner.put("c", "1");
        var param = new KXParam();
        param.putObj("b", inner);
        Assert.Equal("{\"b\":{\"c\":\"1\"}}", param.toJson());
    }

    [Fact]
    public void Object_values_of_every_handled_kind_are_written_by_their_runtime_type()
    {
        using var log = new GameShell.TestSupport.LogCapture();
        var param = new KXParam();
        param.putObj("i", 3).putObj("l", 1234567890123456789L).putObj("f", 1.1f).putObj("d", 0.5)
            .putObj("b", true).putObj("e", DayOfWeek.Monday).putObj("s", "x")
            .putObj("list", new List<object?> { 1, "a", null, new KXParam().put("k", "v"), new object() })
            .putObj("nan", double.NaN)
            .putObj("odd", new Uri("http://127.0.0.1/"));
        // The null and the bare object vanish from the list, and "nan" and "odd" vanish with their
        // keys. Monday is written as 1, and 1.1f keeps its short form without digits from a
        // widening to double.
        Assert.Equal(
            "{\"i\":3,\"l\":1234567890123456789,\"f\":1.1,\"d\":0.5,\"b\":true,\"e\":1,\"s\":\"x\",\"list\":[1,\"a\",{\"k\":\"v\"}]}",
            param.toJson());
        // The message begins with a line break, which is part of the compared text.
        Assert.Contains("\nKXJson not surpport type: Uri", log.Infos);
    }

    [Fact]
    public void Fields_come_first_and_a_map_entry_of_the_same_key_replaces_in_place()
    {
        var result = new KXResult { code = 1, msg = "m" };
        result.put("_id_", "7").put("msg", "from map");
        // The map's "msg" takes the place of the field's value but keeps its position, while
        // "_id_", which matches no field, comes last.
        Assert.Equal("{\"code\":1,\"msg\":\"from map\",\"_id_\":\"7\"}", result.toJson());
    }

    [Fact]
    public void Absent_values_are_left_out_and_with_null_gives_the_same_text()
    {
        var result = new KXResult { code = 1 };
        Assert.Equal("{\"code\":1}", result.toJson());
        Assert.Equal(result.toJson(), result.toJsonWithNull());
        Assert.Equal(result.toJson(), result.ToString());
    }

    /// <summary>
    /// The first value of a row only names it in the failure message. The rows gather cases where
    /// two writers could differ, such as one key in both maps, keys that differ in case, NaN,
    /// infinity and long.MinValue.
    /// </summary>
    public static TheoryData<string, KXEntity> Entities => new()
    {
        { "empty", new KXParam() },
        { "texts and escapes", new KXParam().put("a", "1").put("中", "x\"\n") },
        { "one key in both maps", new KXParam().put("a", "1").put("b", "2").putObj("a", new KXParam().put("c", "3")) },
        { "keys differing in case", new KXParam().put("Key", "1").putObj("key", 2) },
        { "typed lists", new KXParam().putObj("i", new List<int> { 1, -2 }).putObj("s", new List<string?> { "a", null, "b" })
            .putObj("d", new List<double> { 0.5, double.NaN, 1e21 }).putObj("b", new List<bool> { true, false }) },
        { "nested entities", new KXParam().putObj("p", new List<KXParam> { (KXParam)new KXParam().put("k", "v") })
            .putObj("r", new KXResult { code = 2, msg = "m", data = (KXParam)new KXParam().put("x", "y") }) },
        { "odd numbers", new KXParam().putObj("f", float.PositiveInfinity).putObj("g", 0.1f).putObj("l", long.MinValue).putObj("e", DayOfWeek.Friday) },
    };

    [Theory]
    [MemberData(nameof(Entities))]
    public void The_text_is_the_written_tree_of_the_entity(string name, KXEntity param)
    {
        var tree = KXJsonImpl.KXEntityToJSONObject(param, false, null).ToString();
        Assert.True(tree == param.toJson(), $"{name}: {param.toJson()} is not {tree}");
    }

    [Fact]
    public void Only_seven_characters_are_escaped()
    {
        var param = new KXParam();
        param.put("t", "中\"\\\b\f\n\r\t\u0001/");
        // The seven are the quote, the backslash, \b, \f, \n, \r and \t. The character U+0001, the
        // slash and the Chinese character are written as they are, and reading must accept them in
        // that form.
        Assert.Equal("{\"t\":\"中\\\"\\\\\\b\\f\\n\\r\\t\u0001/\"}", param.toJson());
        Assert.Equal("中\"\\\b\f\n\r\t\u0001/", new KXParam(param.toJson()).get("t"));
    }
}
