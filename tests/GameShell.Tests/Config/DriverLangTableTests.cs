/*
 * Checks how DriverLangTable turns a language into a table file and lays that table over a
 * DriverLangConfig. Most tests write a table into a temporary folder with Table, apply it with
 * Read, then compare the texts and the warnings caught by LogCapture. Others go through
 * StartupSettings.Read, which adds the scene's texts and reports a broken table as a fault, or
 * through UpdateNotice, which formats a text for display. Runtime counters and ConfigManager.Ins
 * are shared by the process, so the class runs in a collection and calls TestProcess.Reset before
 * and after each test.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Config;

/// <summary>
/// The player's texts in the app's language: the table AppConfig's Language picks from the app
/// build's "Resources/lang", laid over the Chinese texts; what it lacks stays Chinese, with a warning.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DriverLangTableTests : IDisposable
{
    private readonly LogCapture _log;
    private readonly string _resources = TestTemp.NewFolder("lang-resources");

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case, including each InlineData
    /// row, gets its own log and its own resources folder.
    /// </summary>
    public DriverLangTableTests()
    {
        TestProcess.Reset();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        _log.Dispose();
        TestTemp.Delete(_resources);
        TestProcess.Reset();
    }

    /// <summary>
    /// The part before the first "-" or "_" is trimmed and lower-cased: " EN " gives "en". It
    /// becomes a file name, so a part with path characters gives null, even "en/../../x", which
    /// starts like a language. A single letter is too short, while three, as in "fil", are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh")]
    [InlineData("en-US", "en")]
    [InlineData("en_GB", "en")]
    [InlineData(" EN ", "en")]
    [InlineData("zh-Hans-CN", "zh")]
    [InlineData("fil", "fil")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("e", null)]
    [InlineData("../en", null)]
    [InlineData("en/../../x", null)]
    [InlineData("-US", null)]
    public void The_language_part_names_the_table(string? language, string? part) =>
        Assert.Equal(part, DriverLangTable.LanguagePart(language));

    [Fact]
    public void A_table_gives_its_texts_and_a_missing_key_keeps_the_chinese_one_with_a_warning_naming_it()
    {
        // A key whose value is null counts as missing: Starting keeps its Chinese text and is
        // listed in the warning.
        Table("en", """{"Retry":"Try again","DownloadLine":"Downloading {0}","Starting":null}""");

        var texts = Read("en-US");

        Assert.Equal("Try again", texts.Retry);
        Assert.Equal("Downloading {0}", texts.DownloadLine);
        Assert.Equal("启动中", texts.Starting);
        Assert.Equal("请更新应用", texts.UpdateAppTitle);
        var warning = Assert.Single(_log.Warnings);
        // The names start with Sure, Cancel, Starting, UpdateWait; the rest of the list is left
        // open, so texts added later do not break the check.
        Assert.StartsWith("[DriverLang] Resources/lang/en.json has no text for Sure, Cancel, Starting, UpdateWait,", warning);
        // The comma keeps a longer name that merely begins with Retry from matching.
        Assert.DoesNotContain("Retry,", warning);
        Assert.DoesNotContain("DownloadLine", warning);
    }

    [Fact]
    public void A_table_with_comments_escapes_and_a_key_the_record_has_not_is_read_and_the_key_is_named()
    {
        // Combines a line comment, escaped quotes and a trailing comma, which strict JSON would
        // partly refuse, with a misspelt key that must be skipped rather than stop the reading.
        Table("en", "// English\n{\"Retry\":\"Try \\\"again\\\"\",\"Retyr\":\"x\",}");

        var texts = Read("en");

        Assert.Equal("Try \"again\"", texts.Retry);
        // Looks for one warning among several, since the table also lacks most texts and is warned
        // about for that.
        Assert.Contains(_log.Warnings, w => w == "[DriverLang] Resources/lang/en.json names Retyr, which DriverLang has not (names are case-sensitive); skipped");
    }

    [Fact]
    public void The_shipped_english_table_gives_every_text_in_english_with_the_placeholders_of_the_chinese_one()
    {
        var shipped = Path.Combine(RepoPaths.SampleApp, "Resources");
        var english = new DriverLangConfig();
        DriverLangTable.Apply(english, "en-US", shipped);
        var chinese = new DriverLangConfig();

        // No warning means the shipped table neither lacks a text nor names an unknown one.
        Assert.Empty(_log.Warnings);
        foreach (var field in typeof(DriverLangConfig).GetFields().Where(f => f.FieldType == typeof(string)))
        {
            var zh = (string)field.GetValue(chinese)!;
            var en = (string)field.GetValue(english)!;
            // Characters from U+2E80 up, where the CJK blocks begin, are refused; accented letters
            // and typographic quotes still pass.
            Assert.True(en.All(c => c < 0x2E80), $"{field.Name} \"{en}\" is not English");
            Assert.Equal(Placeholders(zh), Placeholders(en));
        }
        // The project template carries its own copy of the table, so an edit to one has to be made
        // in the other.
        Assert.Equal(File.ReadAllText(Path.Combine(shipped, "lang", "en.json")),
            File.ReadAllText(Path.Combine(RepoPaths.Root, "templates", "GameShell.Templates", "content", "gameshell-game", "app", "Resources", "lang", "en.json")));
    }

    [Theory]
    [InlineData("zh-CN", null)]
    [InlineData("", null)]
    [InlineData("fr-FR", "[DriverLang] AppConfig.Language is \"fr-FR\" but the app build has no Resources/lang/fr.json; the player's texts are shown in Chinese")]
    [InlineData("../en", "[DriverLang] AppConfig.Language \"../en\" names no language; the player's texts are shown in Chinese")]
    public void Without_a_table_the_texts_stay_chinese_and_only_a_language_other_than_chinese_warns(string language, string? warning)
    {
        // Only an English table exists, so none of the languages tried finds one. "fr-FR" gives
        // the valid part "fr" and the warning names the missing file; "../en" gives no part and is
        // warned about differently.
        Table("en", """{"Retry":"Retry"}""");

        var texts = Read(language);

        Assert.Equal("重试", texts.Retry);
        Assert.Equal(warning == null ? [] : [warning], _log.Warnings);
    }

    [Fact]
    public void A_chinese_table_rewords_the_built_in_texts()
    {
        // Chinese is not skipped as the built-in language: a zh table is looked up and applied
        // like any other.
        Table("zh", """{"Retry":"再试一次"}""");

        Assert.Equal("再试一次", Read("zh-CN").Retry);
    }

    /// <summary>
    /// In order: a root that is not an object, a value that is not a text, an object cut off before
    /// its end, and a second value after the root. The last two messages stop at the colon because
    /// more detail may follow it.
    /// </summary>
    [Theory]
    [InlineData("[1]", "Driver setting DriverLang table Resources/lang/en.json is not a JSON object of texts, but a JSON array")]
    [InlineData("""{"Retry":1}""", "Driver setting DriverLang table Resources/lang/en.json gives \"Retry\" no text (a JSON number)")]
    [InlineData("""{"Retry":"x" """, "Driver setting DriverLang table Resources/lang/en.json is not valid JSON: ")]
    [InlineData("""{"Retry":"x"} {}""", "Driver setting DriverLang table Resources/lang/en.json is not valid JSON: ")]
    public void A_broken_table_stops_the_settings_with_an_error_naming_it_and_no_texts_are_stored(string table, string message)
    {
        Table("en", table);

        // The error comes back in Fault instead of being thrown, with AppConfig still readable and
        // DriverLang left null rather than half filled.
        var settings = StartupSettings.Read(ConfigTests.Base64("""{"Language":"en-US"}"""), null, resourcesDirectory: _resources);

        Assert.StartsWith(message, settings.Fault!.Message);
        Assert.Equal("DriverLang", settings.Fault.Setting);
        Assert.NotNull(settings.AppConfig);
        Assert.Null(settings.DriverLang);
    }

    [Fact]
    public void The_settings_lay_the_table_over_the_scene_texts_and_read_it_once()
    {
        Table("en", """{"Sure":"OK"}""");

        // The table lacks Cancel and Retry, so laying it over must leave the scene's values there
        // and not return them to the built-in texts.
        var settings = StartupSettings.Read(ConfigTests.Base64("""{"Language":"en-US"}"""), ConfigTests.Base64("""{"Cancel":"算了","Retry":"再来"}"""), resourcesDirectory: _resources);

        Assert.Null(settings.Fault);
        // The table's text, else the scene's, else the built-in one.
        Assert.Equal(("OK", "算了", "再来", "启动中"), (settings.DriverLang!.Sure, settings.DriverLang.Cancel, settings.DriverLang.Retry, settings.DriverLang.Starting));
        // The counter is kept per table path; a second decoding during the same Read would make it
        // 2.
        Assert.Equal(1, ShellRuntime.Current.Counters.Decodes["Resources/lang/en.json"]);
    }

    /// <summary>
    /// Two values are supplied, so "{2}" has nothing to take and a lone "{" is malformed; both fall
    /// back with a warning. A null format falls back silently.
    /// </summary>
    [Theory]
    [InlineData("存储空间不足 {0} {1}", "存储空间不足 48.0 MB 15.2 MB", false)]
    [InlineData("Not enough storage: {0} needed, {1} free", "Not enough storage: 48.0 MB needed, 15.2 MB free", false)]
    [InlineData("Not enough storage: {0} needed, {2} free", "存储空间不足：需要 48.0 MB，可用 15.2 MB", true)]
    [InlineData("Not enough storage {", "存储空间不足：需要 48.0 MB，可用 15.2 MB", true)]
    [InlineData(null, "存储空间不足：需要 48.0 MB，可用 15.2 MB", false)]
    public void A_format_that_does_not_take_its_values_shows_the_built_in_text_with_a_warning(string? format, string shown, bool warns)
    {
        ConfigManager.Ins.DriverLangConfig = new DriverLangConfig { DiskFull = format };

        // Sizes count 1024 × 1024 bytes to the MB and show one decimal: 50331648 bytes read "48.0
        // MB".
        Assert.Equal(shown, UpdateNotice.DiskFull(48L * 1024 * 1024, (long)(15.2 * 1024 * 1024)));
        Assert.Equal(warns, _log.Warnings.Any(w => w.StartsWith("[DriverLang] the text", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Takes the language part, such as "en", not "en-US", and has to run before the table is read.
    /// </summary>
    private void Table(string language, string json)
    {
        Directory.CreateDirectory(Path.Combine(_resources, "lang"));
        File.WriteAllText(Path.Combine(_resources, "lang", language + ".json"), json);
    }

    /// <summary>
    /// Starts from a new DriverLangConfig, so whatever Apply does not change in place is still the
    /// built-in Chinese text.
    /// </summary>
    private DriverLangConfig Read(string? language)
    {
        var texts = new DriverLangConfig();
        DriverLangTable.Apply(texts, language, _resources);
        return texts;
    }

    /// <summary>
    /// Sorted, so a translation may reorder its placeholders: "{1} of {0}" gives "{0},{1}". Repeats
    /// are kept, so using one twice counts as a difference.
    /// </summary>
    private static string Placeholders(string text) =>
        string.Join(",", System.Text.RegularExpressions.Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));
}
