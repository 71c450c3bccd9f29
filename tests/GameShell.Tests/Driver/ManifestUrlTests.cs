
/*
 * Checks the manifest's address on the main and back-up CDN, and the signature address derived
 * from it.
 */
namespace GameShell.Tests.Driver;

[Collection(ShellProcessCollection.Name)]
public sealed class ManifestUrlTests
{
    /// <summary>
    /// The online form carries the time as a folder after the host and adds the version folder; the
    /// plain form carries it as the "v" query and leaves the version out.
    /// </summary>
    [Theory]
    [InlineData(true, "https://cdn.test/cdnconfig_1700000000/p/Android/config/1.2/ResVersionConfig.json",
        "https://back.test/cdnconfig_1700000000/q/Android/config/1.2/ResVersionConfig.json")]
    [InlineData(false, "https://cdn.test/p/Android/config/ResVersionConfig.json?v=1700000000",
        "https://back.test/q/Android/config/ResVersionConfig.json?v=1700000000")]
    public void The_manifest_URL_has_the_online_or_the_plain_form_with_one_time_for_both(bool online, string url, string backUrl)
    {
        // The loaded scene provides the driver whose Version, "1.2", becomes the folder in the
        // online form.
        using var scene = DriverScene.Load(new Dictionary<string, object?> { ["Version"] = "1.2" });

        var urls = GameShell.Driver.ManifestUrls("https://cdn.test/p/Android", "https://back.test/q/Android", online, 1_700_000_000);

        Assert.Equal((url, backUrl), urls);
    }

    /// <summary>
    /// The suffix goes on the path, before any "?"; appended to the whole URL it would end up in
    /// the query value.
    /// </summary>
    [Theory]
    [InlineData("http://h/Android/config/ResVersionConfig.json?v=5", "http://h/Android/config/ResVersionConfig.json.sig?v=5")]
    [InlineData("http://h/cdnconfig_5/Android/config/1.2/ResVersionConfig.json", "http://h/cdnconfig_5/Android/config/1.2/ResVersionConfig.json.sig")]
    public void The_signature_sits_beside_the_manifest_under_the_same_query(string manifest, string signature) =>
        Assert.Equal(signature, ResVersionSignature.UrlFor(manifest));
}
