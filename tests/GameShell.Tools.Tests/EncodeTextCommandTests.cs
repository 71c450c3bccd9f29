/*
 * Checks encode-text by a round trip: what it prints must decode through KXPCDD.DD to the text
 * given, be it ASCII, Chinese or empty.
 */
using KXSDK;

namespace GameShell.Tools.Tests;

[GameShell.TestSupport.RunsInParallel]
public sealed class EncodeTextCommandTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    [Theory]
    [InlineData("not support api: ")]
    [InlineData("网络请求超时")]
    [InlineData("")]
    public void Prints_the_form_the_decoder_reads_back(string text)
    {
        _tool.Ok("encode-text", text);
        // Only line ends are cut, so any other character stays part of the encoded form.
        var stored = _tool.Out.TrimEnd('\n', '\r');
        Assert.Equal(text, KXPCDD.DD(stored));
    }

    [Fact]
    public void Needs_exactly_one_text()
    {
        Assert.Equal(2, _tool.Run("encode-text"));
        Assert.Contains("TEXT", _tool.Error);
    }
}
