/*
 * Covers the JSON reading, JSON writing and field merging that GameShell.Config gives its
 * subclasses. The reading tests pass JSON as plain text or through the Base64 helper and check
 * which keys reach the fields, what absent keys leave behind and which exception bad input raises.
 * One test writes a filled AppConfig and reads it back. The merge tests copy between two AppConfig
 * objects, then between the nested Mine and Other, whose fields differ just enough to show what
 * Merge accepts.
 */
using System.Text;
using System.Text.Json;

namespace GameShell.Tests.Config;

public sealed class ConfigTests
{
    /// <summary>
    /// Encodes the text as UTF-8 before base64, so Chinese texts survive; DriverLangTableTests
    /// builds its settings input with it too.
    /// </summary>
    internal static string Base64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reads_keys_exactly_as_the_field_names_in_plain_and_base64_form(bool base64)
    {
        // With case-insensitive matching the later "cdn" and "Cdn" would overwrite "x". The value
        // of "Unknown" is an object holding an array, so skipping an unknown key has to pass over
        // a whole nested value.
        const string json = """{"UpdateType":1,"CDN":"x","cdn":"lower","Cdn":"mixed","AppType":7,"GatewayPort":-3,"Online":true,"Unknown":{"a":[1]}}""";

        var config = base64
            ? GameShell.Config.ToObjectByBase64String<AppConfig>(Base64(json))
            : GameShell.Config.ToObject<AppConfig>(json);

        Assert.Equal(UpdateType.Update, config.UpdateType);
        Assert.Equal("x", config.CDN);
        Assert.Equal(7, config.AppType);
        Assert.Equal(-3, config.GatewayPort);
        Assert.True(config.Online);
        Assert.Null(config.CDN2);
    }

    [Fact]
    public void A_key_differing_only_in_letter_case_is_ignored()
    {
        // No correctly spelled key is present here, so a loose match would show up as "y" or
        // UpdateType 1 instead of the defaults.
        var config = GameShell.Config.ToObject<AppConfig>("""{"cdn":"y","updateType":1}""");

        Assert.Null(config.CDN);
        Assert.Equal(UpdateType.None, config.UpdateType);
    }

    [Fact]
    public void Absent_keys_keep_the_record_defaults()
    {
        var app = GameShell.Config.ToObject<AppConfig>("{}");
        // Setting one text must not clear the others: Cancel still holds the value a new
        // DriverLangConfig starts with.
        var lang = GameShell.Config.ToObject<DriverLangConfig>("""{"Sure":"OK"}""");

        Assert.Equal(UpdateType.None, app.UpdateType);
        Assert.False(app.Online);
        Assert.Null(app.AppVersion);
        Assert.Equal("OK", lang.Sure);
        Assert.Equal("取消", lang.Cancel);
    }

    [Fact]
    public void ToJson_writes_every_field_but_IsExamine_and_reads_back_the_same()
    {
        // Sets 39 fields, the number of properties expected in the JSON below. A new field that is
        // written to JSON has to be added here and counted there.
        var config = new AppConfig
        {
            AppType = 2, AppVersion = "1.2.3", UpdateType = UpdateType.Test, OId = "o", Branch = "b", CDN = "c",
            CDN2 = "c2", TestCDN = "t", MaskHost = "m", ServerListHost = "s", LoginHost = "l", GatewayHost = "g",
            GatewayPort = 9000, ApmHost = "a", Online = true, Debug = true, Language = "zh", GameName = "游戏",
            LogLv = 3, SDKLogin = true, DownLoadTags = "d", ExamineTime = 5, AppTag = "tag",
            AppId = "game.a", ResVersionPublicKey = "key", ResVersionPublicKeys = ["k2", "k3"], OfflineStartAfterSeconds = 10,
            PackCheckLevel = VFSCheckLevel.Digest, PackMode = VFSPackMode.File, Timeline = true,
            RetryFirstDelay = 0.5, RetryMaxDelay = 12, RetryJitter = 0.1, DownloadMinRate = 2048, DownloadRateWindow = 5, ManifestMaxBytes = 1000,
            HealthyAfterFrames = 60, BadStartsBeforeFallback = 3, StartupReportUrl = "http://127.0.0.1:1/r",
        };

        var json = config.ToJson();
        using var doc = JsonDocument.Parse(json);

        Assert.Equal(39, doc.RootElement.EnumerateObject().Count());
        Assert.False(doc.RootElement.TryGetProperty(nameof(AppConfig.IsExamine), out _));
        // Enums are written as their integer values; GetInt32 would throw on an enum written by
        // name.
        Assert.Equal(2, doc.RootElement.GetProperty("UpdateType").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("PackCheckLevel").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("PackMode").GetInt32());
        // Comparing JSON with JSON also compares the elements of ResVersionPublicKeys, where
        // comparing the array fields would only compare references.
        Assert.Equal(json, GameShell.Config.ToObject<AppConfig>(json).ToJson());
    }

    /// <summary>
    /// The first case fails while decoding base64; the others decode well and fail as JSON. A JSON
    /// null matters most, because the serializer by itself returns a null object for it instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("not base64!", typeof(FormatException))]
    [InlineData("bm90IGpzb24=", typeof(JsonException))] // "not json"
    [InlineData("bnVsbA==", typeof(JsonException))] // "null"
    [InlineData("WzFd", typeof(JsonException))] // "[1]"
    [InlineData("eyJVcGRhdGVUeXBlIjoiVXBkYXRlIn0=", typeof(JsonException))] // {"UpdateType":"Update"}: enums are integers
    public void Bad_input_fails_instead_of_giving_a_record(string base64, Type expected)
    {
        var ex = Record.Exception(() => GameShell.Config.ToObjectByBase64String<AppConfig>(base64));

        // IsType wants the exact type, so an exception derived from the expected one fails as
        // well.
        Assert.IsType(expected, ex);
    }

    [Fact]
    public void Merge_of_the_same_type_copies_every_field()
    {
        var source = GameShell.Config.ToObject<AppConfig>("""{"CDN":"x","UpdateType":1,"GatewayPort":8,"Online":true}""");
        // AppTag is absent from the source JSON, yet "kept?" has to give way to the source's
        // value: Merge does not spare a target field because the source never set it.
        var target = new AppConfig { CDN = "old", AppTag = "kept?" };

        var copied = target.Merge(source);

        // The expected count comes from reflection, so new fields are covered without editing the
        // test. Array fields are left out because Merge skips them.
        var fields = typeof(AppConfig).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.FieldType.IsArray).ToList();
        Assert.NotEmpty(fields);
        Assert.Equal(fields.Count, copied);
        Assert.All(fields, f => Assert.Equal(f.GetValue(source), f.GetValue(target)));
    }

    [Fact]
    public void Merge_between_types_copies_only_same_name_and_type_and_skips_arrays()
    {
        var items = new List<int> { 1 };
        var source = new Other { CDN = "x", Port = "80", Num = 5, Tags = ["a"], Items = items };
        var target = new Mine { Port = 1, Num = 2 };

        var copied = target.Merge(source);

        // CDN and Items make the 2. Port is a string against an int, Num an int against a long,
        // which is not widened, and Tags has the same type on both sides but is an array.
        Assert.Equal(2, copied);
        Assert.Equal("x", target.CDN);
        // The copy is shallow: both objects now hold the same list, so a change made through one
        // shows in the other.
        Assert.Same(items, target.Items);
        Assert.Equal(1, target.Port);
        Assert.Equal(2, target.Num);
        Assert.Null(target.Tags);
    }

    [Fact]
    public void Merge_of_one_field_reports_whether_it_was_copied()
    {
        var source = new Other { CDN = "x", Port = "80" };
        var target = new Mine();

        // The field passed in belongs to the source's type; its counterpart in Mine has to be
        // found by name and type.
        Assert.Equal(1, target.Merge(source, typeof(Other).GetField(nameof(Other.CDN))!));
        Assert.Equal(0, target.Merge(source, typeof(Other).GetField(nameof(Other.Port))!));
    }

    /// <summary>
    /// Target of the merge tests. Its fields share their names with those of Other, while Port and
    /// Num differ in type; changing a type here changes the expected count.
    /// </summary>
    public sealed class Mine : GameShell.Config
    {
        public string? CDN;
        public int Port;
        public string[]? Tags;
        public long Num;
        public List<int>? Items;
    }

    public sealed class Other : GameShell.Config
    {
        public string? CDN;
        public string? Port;
        public string[]? Tags;
        public int Num;
        public List<int>? Items;
    }
}
