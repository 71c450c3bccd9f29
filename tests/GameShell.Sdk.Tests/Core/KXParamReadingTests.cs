/*
 * Pins how text becomes stored values and how these are read back. fromJson stores scalars as
 * their text in a string map, and objects and lists in an object map; lookups ignore letter case,
 * and the typed get converts the stored text or falls back to a default. KXEntity skips a root
 * that is not an object, while KXParam keeps such text whole under its result entry. KXResult
 * lifts code, msg and data into fields of its own.
 */
using GameShell.Platform.Json;
using KXSDK;

namespace GameShell.Sdk.Tests.Core;

public class KXParamReadingTests
{
    /// <summary>
    /// A lone brace and an object behind a leading space count as plain text too, and are kept
    /// unchanged. Empty and null text both read back as null, and entries already stored stay.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("ok", "ok")]
    [InlineData("{", "{")]
    [InlineData(" {\"a\":1}", " {\"a\":1}")]
    [InlineData("[1,2]", "[1,2]")]
    public void Text_that_is_not_a_json_object_lands_whole_under_result(string? text, string? expectedResult)
    {
        var param = new KXParam();
        param.put("keep", "me");
        param.fromJson(text);
        Assert.Equal(expectedResult, param.getReslut());
        Assert.Equal("me", param.get("keep"));
        Assert.Null(param.get("a"));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("12")]
    public void An_entity_ignores_roots_that_are_not_objects(string text)
    {
        var entity = new KXEntity();
        entity.put("a", "1");
        entity.fromJson(text);
        Assert.Equal("{\"a\":\"1\"}", entity.toJson());
    }

    [Fact]
    public void Reader_errors_reach_the_caller_and_leave_the_entity_as_it_was()
    {
        var param = new KXParam();
        param.put("a", "1");
        // The b member is well formed and comes before the error, yet it is not stored, so the
        // whole text must parse before the entity changes.
        Assert.Throws<JsonParseException>(() => param.fromJson("{\"b\":2,\"c\":}"));
        Assert.Throws<JsonParseException>(() => new KXEntity("ok"));
        Assert.Equal("{\"a\":\"1\"}", param.toJson());
    }

    [Fact]
    public void Keys_are_case_insensitive_keep_their_place_and_null_removes()
    {
        var param = new KXParam();
        param.put("Uid", "1").put("b", "2");
        Assert.Equal("1", param.get("UID"));
        // Replacing under another spelling keeps the first spelling and position, which is why Uid
        // still leads the output.
        param.put("uid", "3");
        Assert.Equal("{\"Uid\":\"3\",\"b\":\"2\"}", param.toJson());
        param.put("uid", null);
        Assert.Null(param.get("Uid"));
        param.fromJson("{\"B\":\"4\"}");
        Assert.Equal("{\"b\":\"4\"}", param.toJson());
        param["x"] = "5";
        Assert.Equal("5", param["X"]);
        Assert.Null(param.get(null));
        Assert.Null(param.getObj("missing"));
    }

    [Fact]
    public void A_result_takes_code_msg_and_data_and_keeps_the_rest_in_the_maps()
    {
        var result = new KXResult("{\"code\":1,\"msg\":\"ok\",\"data\":{\"a\":\"b\"},\"_id_\":\"x\"}");
        Assert.Equal(1, result.code);
        Assert.Equal("ok", result.msg);
        Assert.Equal("b", result.data!.get("a"));
        Assert.Equal(["_id_"], result.getDictionary().Keys);
        Assert.Empty(result.getDictionaryObj());
        Assert.Equal("x", result.get("_id_"));
        // The code field answers to get as text and in any letter case, though it is in neither
        // map.
        Assert.Equal("1", result.get("CODE"));
    }

    [Fact]
    public void A_result_of_plain_text_keeps_it_under_result_with_code_zero()
    {
        var result = new KXResult("done");
        Assert.Equal(0, result.code);
        Assert.Equal("done", result.getReslut());
    }

    /// <summary>
    /// Fractions are cut towards zero, so 1.9 gives 1 and -1.9 gives -1. A boolean, an object or
    /// unreadable text gives 0 instead of an error.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"2\"}", 2)]
    [InlineData("{\"code\":\"x\"}", 0)]
    [InlineData("{\"code\":1.9}", 1)]
    [InlineData("{\"code\":-1.9}", -1)]
    [InlineData("{\"code\":true}", 0)]
    [InlineData("{\"code\":{\"a\":1}}", 0)]
    public void Code_is_converted_leniently(string text, int expected)
    {
        Assert.Equal(expected, new KXResult(text).code);
    }

    /// <summary>
    /// The 19-digit number comes out digit for digit, which a detour through double would not
    /// allow, as a double holds about 15 to 17 digits.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":true}", "True")]
    [InlineData("{\"v\":false}", "False")]
    [InlineData("{\"v\":1.50}", "1.5")]
    [InlineData("{\"v\":\"s\"}", "s")]
    [InlineData("{\"v\":1234567890123456789}", "1234567890123456789")]
    public void Scalars_are_stored_as_their_text(string text, string expected)
    {
        Assert.Equal(expected, new KXParam(text).getDictionary()["v"]);
    }

    /// <summary>
    /// The default counts only when the key is missing: yes gives false even with a default of
    /// true. Putting null stores nothing, hence the last case.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("1", false, true)]
    [InlineData("True", false, true)]
    [InlineData("yes", true, false)]
    [InlineData("0", true, false)]
    [InlineData(null, true, true)]
    public void Get_bool_is_true_only_for_true_or_1(string? stored, bool defaultValue, bool expected)
    {
        var param = new KXParam();
        param.put("flag", stored);
        Assert.Equal(expected, param.get("flag", defaultValue));
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData(" -12 ", -12)]
    [InlineData("+3", 3)]
    [InlineData("1.0", 7)]
    [InlineData("x", 7)]
    [InlineData("", 7)]
    [InlineData(null, 7)]
    public void Get_int_parses_decimal_integers_or_gives_the_default(string? stored, int expected)
    {
        var param = new KXParam();
        param.put("k", stored);
        Assert.Equal(expected, param.get("k", 7));
    }

    [Fact]
    public void Get_of_other_types_follows_the_value_rules()
    {
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold, so it shows
        // that long values are not read through double.
        var param = new KXParam("{\"d\":\"2.5\",\"l\":\"9007199254740993\",\"p\":\"{\\\"a\\\":\\\"b\\\"}\"}");
        Assert.Equal(2.5, param.get("d", 0.0));
        Assert.Equal(2.5f, param.get("d", 0f));
        Assert.Equal(9007199254740993L, param.get("l", 0L));
        Assert.Equal("b", param.get<KXParam?>("p", null)!.get("a"));
        // The stored text is not converted to an enum, so the default comes back although the key
        // is present.
        Assert.Equal(DayOfWeek.Friday, param.get("d", DayOfWeek.Friday));
    }

    /// <summary>
    /// The first element fixes the list type: 1 then 2.5 gives ints with 2.5 cut to 2, and 1.0
    /// counts as whole. A later null is skipped and a later unreadable element becomes 0. An empty
    /// list or null leaves the old value, while a first element that is null or a list makes the
    /// entry read as null.
    /// </summary>
    public static TheoryData<string, object?> ListCases => new()
    {
        { "{\"n\":[1,2.5]}", new List<int> { 1, 2 } },
        { "{\"n\":[1.5,2]}", new List<double> { 1.5, 2 } },
        { "{\"n\":[1.0,2]}", new List<int> { 1, 2 } },
        { "{\"n\":[\"a\",1,true]}", new List<string> { "a", "1", "True" } },
        { "{\"n\":[true,\"1\",0]}", new List<bool> { true, true, false } },
        { "{\"n\":[1,null,\"x\"]}", new List<int> { 1, 0 } },
        { "{\"n\":[]}", "kept" },
        { "{\"n\":null}", "kept" },
        { "{\"n\":[null,1]}", null },
        { "{\"n\":[[1],2]}", null },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void Lists_take_their_kind_from_the_first_element(string text, object? expected)
    {
        var param = new KXParam();
        param.putObj("n", "kept");
        param.fromJson(text);
        Assert.Equal(expected, param.getObj("n"));
        if (expected != null)
        {
            // Equal compares collections by their elements, so the list type needs a check of its
            // own.
            Assert.Equal(expected.GetType(), param.getObj("n")!.GetType());
        }
    }

    [Fact]
    public void Objects_and_object_lists_become_parameter_objects()
    {
        var param = new KXParam("{\"o\":{\"a\":{\"b\":\"c\"}},\"l\":[{\"x\":1},\"y\"]}");
        var nested = Assert.IsType<KXParam>(param.getObj("o"));
        Assert.Equal("c", ((KXParam)nested.getObj("a")!).get("b"));
        var list = Assert.IsType<List<KXParam>>(param.getObj("l"));
        Assert.Equal("1", list[0].get("x"));
        // A non-object in a list of objects is kept as its JSON text, quotes included.
        Assert.Equal("\"y\"", list[1].getReslut());
        Assert.Equal("{\"a\":{\"b\":\"c\"}}", param.get("o"));
    }

    [Fact]
    public void A_null_member_leaves_an_existing_value_alone()
    {
        var param = new KXParam();
        param.put("x", "1");
        // A JSON null is skipped, whereas put with null removes the key.
        param.fromJson("{\"x\":null,\"y\":\"2\"}");
        Assert.Equal("1", param.get("x"));
        Assert.Equal("2", param.get("y"));
    }

    [Fact]
    public void Copies_are_deep_and_conversions_go_through_text()
    {
        var source = new KXParam("{\"o\":{\"a\":\"b\"}}");
        var copy = new KXEntity(source);
        ((KXParam)source.getObj("o")!).put("a", "changed");
        Assert.Equal("{\"o\":{\"a\":\"b\"}}", copy.toJson());

        string? text = source;
        Assert.Equal(source.toJson(), text);
        KXParam? back = "plain";
        Assert.Equal("plain", back!.getReslut());
        KXParam? none = (string?)null;
        Assert.Null(none);
        // z comes out before o, although it was added later, because string entries are written
        // before object entries.
        Assert.Equal("{\"z\":\"1\",\"o\":{\"a\":\"changed\"}}", new KXParam().from(source).put("z", "1").toJson());
    }
}
