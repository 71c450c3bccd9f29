/*
 * Checks the small helpers used by the acceleration client, each called directly with fixed input:
 * host extraction, MD5, random strings and JSON access. No test needs an engine, a server or
 * shared state.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Bgp;

public sealed class BgpHelperTests
{
    /// <summary>
    /// Port 80 is dropped for http and 443 for https, while 8443 stays because it is not the
    /// default for its scheme. Text without a host gives an empty string, not an exception.
    /// </summary>
    [Theory]
    [InlineData("http://api.example/x?a=1", "api.example")]
    [InlineData("http://api.example:80/x", "api.example")]
    [InlineData("https://api.example:443/", "api.example")]
    [InlineData("http://127.0.0.1:8080/kxsvc/cfg", "127.0.0.1:8080")]
    [InlineData("https://api.example:8443/x", "api.example:8443")]
    [InlineData("/relative/path", "")]
    [InlineData("not a url", "")]
    public void The_host_of_a_url_keeps_a_port_that_is_not_the_default(string url, string host) =>
        Assert.Equal(host, new BgpAdapterImpl().GetHost(url));

    /// <summary>
    /// The non-ASCII case fixes the encoding: other bytes for the same characters would give
    /// another digest. The digits are lowercase.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_is_32_hex_digits_of_the_utf8_bytes(string input, string expected) =>
        Assert.Equal(expected, Md5Utils.CalculateMD5(input));

    [Fact]
    public void Random_strings_are_ascii_letters_of_both_cases()
    {
        // Joining 200 strings of 17 gives 3400 letters, enough that a missing upper or lower case
        // would point to the generator and not to chance.
        var text = string.Concat(Enumerable.Range(0, 200).Select(_ => StringUtil.GetRandomString(17)));
        Assert.Equal(17, StringUtil.GetRandomString(17).Length);
        Assert.All(text, c => Assert.True(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z', $"'{c}'"));
        Assert.Contains(text, char.IsUpper);
        Assert.Contains(text, char.IsLower);
    }

    [Fact]
    public void Json_access_reads_lists_keys_and_numbers()
    {
        var json = new BgpJsonImpl<string>("{\"hosts\":[\"a:1\",\"b:2\"],\"n\":\"12\",\"s\":\"x\"}");
        Assert.Equal(["a:1", "b:2"], json.GetList("hosts"));
        Assert.True(json.HasKey("hosts"));
        Assert.True(json.HasKey("s"));
        Assert.False(json.HasKey("missing"));
        Assert.Equal(12, json.GetLong("n"));
        // Text that is not a number gives -1, so a caller cannot tell it from a stored -1. The
        // line above shows that a number held as a string is still read.
        Assert.Equal(-1, json.GetLong("s"));
        // Broken JSON does not throw on construction. It acts as an object without members: the
        // list is null and no key is found.
        var broken = new BgpJsonImpl<string>("{broken");
        Assert.Null(broken.GetList("hosts"));
        Assert.False(broken.HasKey("hosts"));
    }
}
