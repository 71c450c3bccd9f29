/*
 * Holds the shell's own JSON reader, `SceneValue.TryParse`, to the behaviour of
 * `System.Text.Json`. The reader may decline a text by returning null, but whatever it accepts
 * must match the framework's element in structure, raw text and converted values, which
 * `AssertSame` checks recursively. The remaining tests go through `SceneFile.Parse` and check that
 * declined text is still read by the framework, and that errors carry the framework's own wording.
 */
using System.Text.Json;
using GameShell.Platform.Json;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.Tests.Scenes;

public class SceneValueTests
{
    // text, taken by the shell's cursor (else left to the framework)
    public static TheoryData<string, bool> Texts => new()
    {
        { "{}", true },
        { " [ ] ", true },
        { "// head\n{\"a\": /* in */ 1 // tail\r\n}", true },
        { "{\"a\": 1} // to the end, no line end", true },
        { "/* a */ [1] /* b */", true },
        { "[1 /* c */, 2/**/, true//x\n, null/* */]", true },
        { "{\"a\":/*d*/1}", true },
        { "{/*c*/\"a\":1,/*c*/\"b\":[/*c*/2]}", true },
        { "// 你好 in a comment\n\"x\"", true },
        { "[1, 2,]", true },
        { "{\"a\": [1, ], \"b\": {}, }", true },
        { "[1, /* c */ ]", true },
        { "{\"a\": 1, \"b\": 2, \"a\": \"two\"}", true },
        { "\"esc \\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u00e9 \\ud83d\\ude00\"", true },
        { "\"你好\"", true },
        { "[0, -0, 1.5, -2.25e3, 1E2, 0.1, 1e40, -1e40, 1e-50, 3.4028235e38, 3.4028236e38, 1.7976931348623157e308]", true },
        { "[2147483647, 2147483648, -2147483649, 9223372036854775807, 9223372036854775808, -9223372036854775808]", true },
        { "[true, false, null]", true },
        { new string('[', 64) + new string(']', 64), true },
        // Valid, but the framework's to read.
        { "{\"a\\u0062\": 1}", false },
        { "\"\\ud800\"", false },
        // Not JSON, or not what the framework takes.
        { "[1] // a\u2028b", false },
        { "", false },
        { "  ", false },
        { "{", false },
        { "{\"a\": 1}}", false },
        { "[1]x", false },
        { "[1 2]", false },
        { "[,]", false },
        { "{,}", false },
        { "[1,,]", false },
        { "{\"a\": 1,,}", false },
        { "[1,] ,", false },
        { "{\"a\" 1}", false },
        { "{\"a\": tru}", false },
        { "nul", false },
        { "[01]", false },
        { "[1.]", false },
        { "[-]", false },
        { "[1e]", false },
        { "\"\\x\"", false },
        { "\"\\u12\"", false },
        { "\"tab\there\"", false },
        { "\"open", false },
        { "/* open", false },
        { "/*/ 1", false },
        { "/ 1", false },
        { "{'a': 1}", false },
        { "{\"a\"/*c*/:1}", false },
        { "{\"a\" // c\n: 1}", false },
        { new string('[', 65) + new string(']', 65), false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_read_as_the_framework_reads_it_or_left_to_it(string text, bool taken)
    {
        var value = SceneValue.TryParse(text);

        // Checked before the framework is asked, so a row marked false must give null even when
        // its text is valid JSON, as with the escaped member name.
        Assert.Equal(taken, value != null);
        JsonElement element;
        try
        {
            // Both readers must work under the same options. The rows with comments and trailing
            // commas are marked as taken, so they pass only while these options allow both.
            using var doc = JsonDocument.Parse(text, SceneValue.ReaderOptions);
            // The clone outlives `doc`, which is disposed at the end of this block; the bare root
            // element could not be read afterwards.
            element = doc.RootElement.Clone();
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            // The one-sided rule: text the framework refuses, such as "[1 2]", must never be
            // accepted by the cursor.
            Assert.Null(value);
            return;
        }
        // Null here means valid text that was left to the framework, so there is nothing to
        // compare.
        if (value != null)
        {
            AssertSame(element, value);
        }
    }

    [Fact]
    public void A_scene_the_cursor_refuses_is_read_by_the_framework()
    {
        var scene = SceneFile.Parse("scene.json", """
            {
              "window": { "Ti\u0074le": "Escaped" },
              "objects": [ { "name": "a", "components": [ { "type": "Driver", "settings": { "Url": "u" } } ] } ]
            }
            """);

        Assert.Equal("Escaped", scene.Window.Title);
        Assert.Equal("u", scene.FindSetting("Driver", "Url"));
    }

    // What the framework says of each, with its place, as the scene's error.
    [Theory]
    [InlineData("{ \"objects\": [1,,] }", "scene.json: line 1, position 17: not valid JSON: ',' is an invalid start of a value. LineNumber: 0 | BytePositionInLine: 16.")]
    [InlineData("{\n  // the objects\n  \"objects\": [] /* open", "scene.json: line 3, position 17: not valid JSON: Expected end of comment, but instead reached end of data. LineNumber: 2 | BytePositionInLine: 16.")]
    [InlineData("{ \"objects\": [] } x", "scene.json: line 1, position 19: not valid JSON: 'x' is invalid after a single JSON value. Expected end of data. LineNumber: 0 | BytePositionInLine: 18.")]
    public void Text_that_is_not_json_fails_with_the_framework_reason_and_place(string text, string expected)
    {
        var ex = Assert.Throws<SceneFileException>(() => SceneFile.Parse("scene.json", text));
        Assert.Equal(expected, ex.Message);
    }

    // scene, the framework's operation that refused the value, on the value
    public static TheoryData<string, Action<JsonElement>, string> WrongKinds => new()
    {
        { "{ \"window\": 5, \"objects\": [] }", e => e.TryGetProperty("Title", out _), "5" },
        { "{ \"sortingLayers\": [1], \"objects\": [] }", e => e.GetString(), "1" },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_value_of_the_wrong_kind_fails_as_the_framework_element_fails(string text, Action<JsonElement> use, string value)
    {
        // `value` repeats just the offending fragment of the scene, such as the 5 given for
        // "window", so the framework can be made to refuse it in isolation.
        using var doc = JsonDocument.Parse(value);
        // The expected message is taken from the framework at run time, not written out, so the
        // test follows whatever wording the running version uses.
        var expected = Assert.Throws<InvalidOperationException>(() => use(doc.RootElement));

        var ex = Assert.Throws<InvalidOperationException>(() => SceneFile.Parse("scene.json", text));

        Assert.Equal(expected.Message, ex.Message);
    }

    /// <summary>
    /// Walks both trees together, with the framework's element deciding which checks apply. Objects
    /// and arrays recurse, so a mismatch at any depth fails.
    /// </summary>
    private static void AssertSame(JsonElement expected, SceneValue actual)
    {
        // Raw text is the source slice of the value, so at each level it also pins where the value
        // starts and ends, including comments inside it and the spelling of numbers such as 1E2.
        Assert.Equal(expected.GetRawText(), actual.RawText);
        switch (expected.ValueKind)
        {
            case JsonValueKind.Object:
                Assert.Equal(JsonNodeKind.Object, actual.Kind);
                var members = expected.EnumerateObject().ToList();
                // Compares names as ordered lists, so duplicates must be kept: the row with "a",
                // "b", "a" has to give three members, not two.
                Assert.Equal(members.Select(m => m.Name), actual.Members.Select(m => m.Key));
                for (var i = 0; i < members.Count; i++)
                {
                    AssertSame(members[i].Value, actual.Members[i].Value);
                    // Looking up by name differs from reading by index when a name repeats. For
                    // {"a": 1, "b": 2, "a": "two"} the framework finds the last one, so both
                    // passes over "a" expect "two".
                    Assert.True(expected.TryGetProperty(members[i].Name, out var found));
                    Assert.True(actual.TryGetMember(members[i].Name, out var mine));
                    Assert.Equal(found.GetRawText(), mine.RawText);
                }
                Assert.False(actual.TryGetMember("absent", out _));
                break;
            case JsonValueKind.Array:
                Assert.Equal(JsonNodeKind.Array, actual.Kind);
                Assert.Equal(expected.GetArrayLength(), actual.Items.Count);
                for (var i = 0; i < actual.Items.Count; i++)
                {
                    AssertSame(expected[i], actual.Items[i]);
                }
                break;
            case JsonValueKind.String:
                Assert.Equal((JsonNodeKind.String, expected.GetString()), (actual.Kind, actual.String));
                break;
            case JsonValueKind.Number:
                Assert.Equal(JsonNodeKind.Number, actual.Kind);
                // Each tuple compares the success flag together with the value left in the out
                // variable, so failed conversions must agree too. For example, 2147483648 does not
                // fit an `int` but does fit a `long`.
                Assert.Equal((expected.TryGetInt32(out var i32), i32), (actual.TryGetInt32(out var a32), a32));
                Assert.Equal((expected.TryGetInt64(out var i64), i64), (actual.TryGetInt64(out var a64), a64));
                // 1e40 and 1e-50 lie outside the range of a `float`; whatever flag and value the
                // framework gives for them is what the cursor must give.
                Assert.Equal((expected.TryGetSingle(out var f), f), (actual.TryGetSingle(out var af), af));
                Assert.Equal((expected.TryGetDouble(out var d), d), (actual.TryGetDouble(out var ad), ad));
                break;
            case JsonValueKind.True or JsonValueKind.False:
                Assert.Equal((JsonNodeKind.Boolean, expected.GetBoolean()), (actual.Kind, actual.Boolean));
                break;
            // Null is the only kind left for an element that came from parsed text.
            default:
                Assert.Equal(JsonNodeKind.Null, actual.Kind);
                break;
        }
    }
}
