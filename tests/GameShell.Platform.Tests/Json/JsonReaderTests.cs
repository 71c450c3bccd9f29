/*
 * Tests JsonReader.Parse by writing the parsed tree back with ToString and comparing the compact
 * text, so reader and writer are checked together. Failures are checked by the line and column
 * carried in JsonParseException, and nesting by strings built around MaxDepth.
 */
using GameShell.Platform.Json;

namespace GameShell.Platform.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// Bare words are taken as strings inside arrays, also when they start like a number (12ab) or
    /// differ from a literal in case (True). Numbers are rewritten in normal form, so 1.50 becomes
    /// 1.5 and 1e2 becomes 100. A repeated key keeps its first position with the last value.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[true,false,null],\"c\":{\"d\":\"e\"}}", "{\"a\":1,\"b\":[true,false,null],\"c\":{\"d\":\"e\"}}")]
    [InlineData(" { \"a\" : 1.50 ,\n\t\"b\" : [ ] , \"c\" : { } } ", "{\"a\":1.5,\"b\":[],\"c\":{}}")]
    [InlineData("[a,b]", "[\"a\",\"b\"]")]
    [InlineData("[ hello world , 12ab, -x ]", "[\"hello world\",\"12ab\",\"-x\"]")]
    [InlineData("[1, 2.5, -0.5e1, true, null, True]", "[1,2.5,-5,true,null,\"True\"]")]
    [InlineData("[{\"a\":[x]},[y]]", "[{\"a\":[\"x\"]},[\"y\"]]")]
    [InlineData("1.0", "1")]
    [InlineData("1e2", "100")]
    [InlineData("\"\\u4e2d\\/\\\"\\\\\\b\\f\\n\\r\\t\"", "\"中/\\\"\\\\\\b\\f\\n\\r\\t\"")]
    [InlineData("{\"a\":1,\"a\":2,\"b\":3}", "{\"a\":2,\"b\":3}")]
    [InlineData("[123.45,-0.5,0.0001,0.00001,0.00012,1.250,123456789012.345,1234567890123.4567,0.1e1]", "[123.45,-0.5,0.0001,1E-05,0.00012,1.25,123456789012.345,1234567890123.4568,1]")]
    public void Reads_and_writes_back_compact(string text, string expected)
    {
        Assert.Equal(expected, JsonReader.Parse(text).ToString());
    }

    [Fact]
    public void Keeps_the_digits_of_integers_beyond_double_precision()
    {
        var node = (JsonObject)JsonReader.Parse("{\"id\":1234567890123456789,\"big\":12345678901234567.5}");
        // As a double this integer would lose its last digits. The next one has a fraction and
        // does go through double, where neighbours at that size lie 2 apart, so
        // 12345678901234567.5 becomes 12345678901234568.
        Assert.Equal("1234567890123456789", ((JsonNumber)node["id"]!).Text);
        Assert.Equal("12345678901234568", ((JsonNumber)node["big"]!).Text);
    }

    /// <summary>
    /// Line and column count from 1, and input that ends too early is reported one past its last
    /// character: three blanks give column 4. An unclosed string points at its opening quote, a bad
    /// escape at its backslash. Bare words are refused as member values and at the top level.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1, "empty")]
    [InlineData("   ", 1, 4, "empty")]
    [InlineData("{", 1, 2, "member name")]
    [InlineData("{\"a\" 1}", 1, 6, "':'")]
    [InlineData("{\"a\":1,}", 1, 8, "member name")]
    [InlineData("{\"a\":b}", 1, 6, "expected a value")]
    [InlineData("{\"a\":1\n\"b\":2}", 2, 1, "',' or '}'")]
    [InlineData("[1,]", 1, 4, "expected a value")]
    [InlineData("[1", 1, 3, "',' or ']'")]
    [InlineData("\"abc", 1, 1, "not closed")]
    [InlineData("\"a\\qb\"", 1, 3, "unknown escape")]
    [InlineData("\"\\u12\"", 1, 2, "four hexadecimal")]
    [InlineData("{} x", 1, 4, "after the value")]
    [InlineData("01", 1, 1, "expected a value")]
    [InlineData("1e999", 1, 1, "expected a value")]
    [InlineData("ok", 1, 1, "expected a value")]
    public void Bad_text_names_the_place(string text, int line, int column, string problem)
    {
        var ex = Assert.Throws<JsonParseException>(() => JsonReader.Parse(text));
        Assert.Equal((line, column), (ex.Line, ex.Column));
        Assert.Contains(problem, ex.Message);
        Assert.Contains($"line {line}, column {column}", ex.Message);
    }

    [Fact]
    public void Refuses_nesting_deeper_than_the_limit()
    {
        // The brackets balance, so depth is the only thing wrong; one level less is accepted
        // below.
        var deep = new string('[', JsonReader.MaxDepth + 1) + new string(']', JsonReader.MaxDepth + 1);
        var ex = Assert.Throws<JsonParseException>(() => JsonReader.Parse(deep));
        Assert.Contains("nested deeper", ex.Message);
        var allowed = new string('[', JsonReader.MaxDepth) + new string(']', JsonReader.MaxDepth);
        Assert.Equal(allowed, JsonReader.Parse(allowed).ToString());
    }
}
