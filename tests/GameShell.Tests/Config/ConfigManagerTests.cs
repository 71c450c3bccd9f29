/*
 * Checks how ConfigManager decodes its records, builds the main and fallback download addresses
 * and decides whether an app counts as released. The tests work on the one shared instance,
 * ConfigManager.Ins, which keeps its records and computed addresses between calls. That is why the
 * state is reset before and after each test.
 */
using System.Text.Json;
using GameShell.TestSupport;

namespace GameShell.Tests.Config;

[Collection(ShellProcessCollection.Name)]
public sealed class ConfigManagerTests : IDisposable
{
    /// <summary>
    /// Also reset at the start, because a record or address left by earlier code in the process
    /// would change the results.
    /// </summary>
    public ConfigManagerTests() => TestProcess.Reset();

    public void Dispose() => TestProcess.Reset();

    private static ConfigManager Manager => ConfigManager.Ins;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_string_gives_records_at_their_defaults(string? empty)
    {
        Manager.InitAppConfig(empty);
        Manager.InitDriverLangConfig(empty);

        Assert.Equal(UpdateType.None, Manager.AppConfig!.UpdateType);
        Assert.False(Manager.AppConfig.Online);
        Assert.Null(Manager.AppConfig.CDN);
        Assert.Equal("确定", Manager.DriverLangConfig!.Sure);
        Assert.Equal("取消", Manager.DriverLangConfig.Cancel);
        // Neither of the two calls sets the remote record.
        Assert.Null(Manager.RemoteConfig);
    }

    [Fact]
    public void Base64_record_gives_the_main_url_and_writes_the_slash_into_the_record()
    {
        // The record arrives as Base64 around JSON; UpdateType is given as its number.
        Manager.InitAppConfig(ConfigTests.Base64("""{"UpdateType":1,"CDN":"x"}"""));

        Assert.Equal(UpdateType.Update, Manager.AppConfig!.UpdateType);
        Assert.Equal("x/Android", Manager.GetUrl());
        // GetUrl changes the record as it works: the root "x" becomes "x/" before "Android" is
        // appended.
        Assert.Equal("x/", Manager.AppConfig.CDN);
    }

    [Theory]
    [InlineData(false, "a/b", "a/b/Android", "a/b/")]
    [InlineData(false, "a/b/", "a/b/Android", "a/b/")]
    [InlineData(true, "a/b", "a/b/Android", "a/b/")]
    [InlineData(true, "http://h/", "http://h/Android", "http://h/")]
    public void Base_urls_are_the_root_with_one_slash_and_the_platform(bool fallback, string root, string url, string rootAfter)
    {
        // Only one of the two roots is set, so a getter that read the other field would fail.
        Manager.AppConfig = fallback ? new AppConfig { CDN2 = root } : new AppConfig { CDN = root };

        Assert.Equal(url, fallback ? Manager.GetFallBackUrl() : Manager.GetUrl());
        Assert.Equal(rootAfter, fallback ? Manager.AppConfig.CDN2 : Manager.AppConfig.CDN);
    }

    [Theory]
    [InlineData(false, "x/Android", "x/Android")]
    [InlineData(false, "x", "x/Android")]
    [InlineData(false, "x/", "x/Android")]
    [InlineData(true, "x/Android", "x/Android")]
    [InlineData(true, "x", "x/Android")]
    public void Set_url_adds_the_platform_folder_unless_present(bool fallback, string given, string stored)
    {
        Manager.AppConfig = new AppConfig { CDN = "main", CDN2 = "back" };
        // Both addresses are computed first, so the setter has to replace a kept value and not
        // merely fill an empty one.
        Assert.Equal("main/Android", Manager.GetUrl());
        Assert.Equal("back/Android", Manager.GetFallBackUrl());

        if (fallback)
        {
            Manager.SetFallBackUrl(given);
        }
        else
        {
            Manager.SetUrl(given);
        }

        // The address that was not set must keep its old value: setting the main one leaves
        // "back/Android" alone, and the other way round.
        Assert.Equal(fallback ? "main/Android" : stored, Manager.GetUrl());
        Assert.Equal(fallback ? stored : "back/Android", Manager.GetFallBackUrl());
    }

    [Fact]
    public void The_url_is_kept_once_computed()
    {
        Manager.AppConfig = new AppConfig { CDN = "a" };
        Assert.Equal("a/Android", Manager.GetUrl());

        // Too late to have an effect: the first GetUrl stored its result, and later calls return
        // that.
        Manager.AppConfig.CDN = "b";

        Assert.Equal("a/Android", Manager.GetUrl());
    }

    [Fact]
    public void A_url_cannot_be_built_without_its_root()
    {
        // There is no record at all yet; below there is one, but without the fallback root, and
        // the message has to name the missing field.
        Assert.Throws<InvalidOperationException>(Manager.GetUrl);
        Manager.AppConfig = new AppConfig { CDN = "a" };
        var ex = Assert.Throws<InvalidOperationException>(Manager.GetFallBackUrl);
        Assert.Contains("CDN2", ex.Message);
    }

    [Fact]
    public void A_failed_decode_leaves_the_record_in_place()
    {
        Manager.InitAppConfig(ConfigTests.Base64("""{"CDN":"kept"}"""));
        var before = Manager.AppConfig;

        // Two stages can fail: "%%%" is not Base64, while the second text decodes but is not JSON.
        Assert.Throws<FormatException>(() => Manager.InitAppConfig("%%%"));
        Assert.Throws<JsonException>(() => Manager.InitAppConfig(ConfigTests.Base64("{oops")));

        // Same compares the reference: a new record is assigned only once decoding has succeeded.
        Assert.Same(before, Manager.AppConfig);
    }

    [Theory]
    [InlineData(true, "1.0", true, "1.0", false)]
    [InlineData(true, null, true, null, false)]
    [InlineData(true, "1.0", true, "1.1", true)]
    [InlineData(true, "v1", true, "V1", true)]
    [InlineData(true, "1.0", false, null, true)]
    [InlineData(false, null, true, null, true)]
    public void Release_unless_the_app_is_the_version_under_review(bool hasApp, string? appVersion, bool hasManifest,
        string? checkVersion, bool release)
    {
        var app = hasApp ? new AppConfig { AppVersion = appVersion } : null;

        // The result is false only when both app and manifest exist and their versions match
        // exactly, two nulls included. "v1" against "V1" differs by case and so is a release.
        Assert.Equal(release, ConfigManager.IsReleaseFor(app, hasManifest, checkVersion));
    }
}
