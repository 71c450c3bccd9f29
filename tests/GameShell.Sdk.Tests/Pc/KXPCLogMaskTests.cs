/*
 * Checks that KXPCLogMask hides credentials before text is logged, for JSON, for query-style text
 * and for a KXParam. IsSecretKey decides by key name, and Mask replaces the matching values with
 * "***" while leaving other content as it was.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

public class KXPCLogMaskTests
{
    [Theory]
    [InlineData("{\"uid\":\"7\",\"token\":\"s3cret\"}", "{\"uid\":\"7\",\"token\":\"***\"}")]
    [InlineData("{\"data\":{\"accessToken\":\"t\",\"oauthData\":{\"a\":1}},\"n\":[{\"kxgkey\":\"k\"}]}",
        "{\"data\":{\"accessToken\":\"***\",\"oauthData\":\"***\"},\"n\":[{\"kxgkey\":\"***\"}]}")]
    [InlineData("{\"sign\":null,\"name\":\"x\"}", "{\"sign\":null,\"name\":\"x\"}")]
    [InlineData("https://h/p?uid=7&token=abc&x=1", "https://h/p?uid=7&token=***&x=1")]
    [InlineData("a=1&sign=ff&password=p", "a=1&sign=***&password=***")]
    [InlineData("plain text", "plain text")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Credential_values_are_hidden(string? text, string expected)
    {
        Assert.Equal(expected, KXPCLogMask.Mask(text));
    }

    [Fact]
    public void Text_that_looks_like_json_but_is_not_is_hidden_whole()
    {
        // Broken JSON cannot be searched by key, so nothing of it is kept.
        Assert.Equal("***", KXPCLogMask.Mask("{\"token\":"));
    }

    [Theory]
    [InlineData("token", true)]
    [InlineData("KEY_oauthData", true)]
    [InlineData("appKey", true)]
    [InlineData("signature", true)]
    [InlineData("uid", false)]
    [InlineData("keyboard", false)]
    public void Secret_keys(string key, bool secret)
    {
        Assert.Equal(secret, KXPCLogMask.IsSecretKey(key));
    }

    [Fact]
    public void Entity_is_written_with_its_secrets_hidden()
    {
        var param = new KXParam();
        param.put("token", "t").put("roleId", "9");
        Assert.Equal("{\"token\":\"***\",\"roleId\":\"9\"}", KXPCLogMask.Mask(param));
    }
}
