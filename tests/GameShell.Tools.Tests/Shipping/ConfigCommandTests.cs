/*
 * Runs the tool's config and keygen commands against a scene.json and checks both what they print
 * and what they leave in the file. xUnit makes a new instance for each test case, so the
 * constructor writes a fresh scene and Dispose removes it with the tool's folder. After a command,
 * Setting decodes a Base64 setting from the file, and CommentJson gathers the JSON that the
 * scene's comments show for the same setting. Tests compare the two, because a command that
 * changes a setting must rewrite its comment as well.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>"gameshell config" on an app build's scene: typed values in, Base64 settings and their decoded comments out, the rest of the file untouched.</summary>
[RunsInParallel]
public sealed partial class ConfigCommandTests : IDisposable
{
    /// <summary>
    /// Stands between the two decoded comments and holds no quote followed by a colon, so the Kept
    /// filter counts it among the lines that must survive. A command that replaced the whole
    /// comment block would lose it.
    /// </summary>
    private const string KeptComment = "// Set CDN and CDN2 to the game's CDN before shipping; this line stays.";

    /// <summary>
    /// GameTag is no field of AppConfig and shows that unknown keys survive a set. The scene's
    /// comment repeats this JSON by hand, so change both together.
    /// </summary>
    private static readonly string s_appConfig = """{"AppType":1,"UpdateType":1,"CDN":"http://127.0.0.1:8080/cdn","Language":"zh-CN","GameTag":"kept"}""";
    private static readonly string s_driverLang = """{"Sure":"确定","Cancel":"取消"}""";

    private readonly ToolRun _tool = new();
    private readonly string _app;

    public ConfigCommandTests()
    {
        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay
        // literal. The uneven spaces after "type": and the comment broken over two lines are
        // deliberate input: the first must be kept, the second must be found and replaced.
        _app = _tool.Folder("app", ("scene.json", Encoding.UTF8.GetBytes($$$"""
            {
              "window": {"Title": "Tiny"},
              "objects": [
                {
                  "name": "Core",
                  "components": [
                    {
                      "type":   "Driver",
                      // AppConfig decodes to {"AppType":1,"UpdateType":1,
                      //   "CDN":"http://127.0.0.1:8080/cdn","Language":"zh-CN","GameTag":"kept"}.
                      {{{KeptComment}}}
                      // DriverLang to {"Sure":"确定","Cancel":"取消"}.
                      "settings": {
                        "PlayMode": "OfflinePlayMode",
                        "AppConfig": "{{{Encode(s_appConfig)}}}",
                        "DriverLang": "{{{Encode(s_driverLang)}}}"
                      }
                    }
                  ]
                }
              ]
            }
            """)));
    }

    public void Dispose() => _tool.Dispose();

    private string ScenePath => Path.Combine(_app, "scene.json");

    private static string Encode(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Reads the file again at each call, so it returns what the last command wrote. Comments have
    /// to be skipped, since JsonNode.Parse throws on them by default.
    /// </summary>
    private JsonObject Setting(string name)
    {
        var scene = JsonNode.Parse(File.ReadAllText(ScenePath), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!;
        var encoded = scene["objects"]![0]!["components"]![0]!["settings"]![name]!.GetValue<string>();
        return JsonNode.Parse(Convert.FromBase64String(encoded))!.AsObject();
    }

    /// <summary>
    /// The third column is JSON text, so a text value carries its own quotes there while the number
    /// 2 does not. A key without a section belongs to AppConfig, "-8080" must be taken as a value
    /// and not as an option, and a choice may be given by name or by number.
    /// </summary>
    public static TheoryData<string, string, string, string> Values => new()
    {
        // key, value given, JSON stored, what "get" prints back
        { "CDN", "https://cdn.example/game", "\"https://cdn.example/game\"", "https://cdn.example/game" },
        { "AppConfig.GatewayPort", "-8080", "-8080", "-8080" },
        { "Online", "true", "true", "true" },
        { "UpdateType", "test", "2", "Test" },
        { "UpdateType", "0", "0", "None" },
        { "RetryFirstDelay", "0.5", "0.5", "0.5" },
        { "ResVersionPublicKeys", "[\"k1\",\"k2\"]", "[\"k1\",\"k2\"]", "[\"k1\",\"k2\"]" },
        { "DriverLang.Sure", "好的 OK", "\"好的 OK\"", "好的 OK" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Set_stores_a_typed_value_that_get_and_the_shell_read_back_and_keeps_the_rest(string key, string value, string stored, string printed)
    {
        var before = File.ReadAllLines(ScenePath);

        _tool.Ok("config", "set", "--app", _app, key, value);

        var (section, record, original) = key.StartsWith("DriverLang.", StringComparison.Ordinal)
            ? ("DriverLang", typeof(DriverLangConfig), s_driverLang)
            : ("AppConfig", typeof(AppConfig), s_appConfig);
        // Without a dot IndexOf gives -1 and the slice starts at 0, which keeps the whole key:
        // "CDN" stays "CDN". In "AppConfig.GatewayPort" the dot is at 9, so the name starts at 10.
        var name = key[(key.IndexOf('.') + 1)..];
        var config = Setting(section);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(stored), config[name]), config.ToJsonString());
        // Walks the setting as it was before the command, so a key that was dropped or altered
        // fails here, GameTag included.
        foreach (var (other, was) in JsonNode.Parse(original)!.AsObject().Where(p => p.Key != name))
        {
            Assert.True(JsonNode.DeepEquals(was, config[other]), other);
        }
        // The shell's own reader takes the value as meant.
        var read = typeof(GameShell.Config).GetMethod(nameof(GameShell.Config.ToObject), [typeof(string)])!.MakeGenericMethod(record)
            .Invoke(null, [config.ToJsonString()]);
        var field = record.GetField(name)!;
        // Serialized by its declared type, an enum becomes its number, so "test" is compared as 2
        // here just as in the file.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(stored), JsonSerializer.SerializeToNode(field.GetValue(read), field.FieldType)), name);
        // Only the setting's line and the JSON of its decoded comment change.
        static bool Kept(string line) => !line.Contains("\"AppConfig\":", StringComparison.Ordinal) && !line.Contains("\"DriverLang\":", StringComparison.Ordinal)
            && !(line.TrimStart().StartsWith("//", StringComparison.Ordinal) && line.Contains("\":", StringComparison.Ordinal));
        // The new JSON may wrap into more or fewer comment lines, so these are filtered from both
        // sides before the rest is compared in order.
        Assert.Equal(before.Where(Kept), File.ReadAllLines(ScenePath).Where(Kept));
        _tool.Ok("config", "get", "--app", _app, key);
        Assert.Equal(printed + Environment.NewLine, _tool.Out);
    }

    /// <summary>
    /// Each row has a label for the failure message, the verb followed by its arguments, and a part
    /// of the expected error.
    /// </summary>
    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "field in another case", ["set", "Cdn", "x"], "AppConfig has no field \"Cdn\" (names are case-sensitive: AppConfig.CDN)" },
        { "no such field", ["get", "DriverLang.Title"], "DriverLang has no field \"Title\"" },
        { "no such section", ["set", "Window.Title", "x"], "there is no section \"Window\"" },
        { "words for a number", ["set", "GatewayPort", "eighty"], "AppConfig.GatewayPort takes a whole number" },
        { "number too large", ["set", "LogLv", "99999999999"], "AppConfig.LogLv takes a whole number" },
        { "yes for true", ["set", "Online", "yes"], "AppConfig.Online takes true or false, not \"yes\"" },
        { "unknown choice", ["set", "UpdateType", "Fast"], "AppConfig.UpdateType takes one of None (0), Update (1), Test (2)" },
        { "choice out of range", ["set", "UpdateType", "7"], "AppConfig.UpdateType takes one of" },
        { "list not JSON", ["set", "ResVersionPublicKeys", "k1,k2"], "takes a JSON list of texts" },
        { "one bad value among good ones", ["set", "CDN", "https://x", "Online", "maybe"], "AppConfig.Online takes true or false" },
        { "key without a value", ["set", "CDN"], "expected [SECTION.]KEY VALUE" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_key_or_value_that_does_not_fit_is_refused_and_the_scene_is_left_as_it_was(string what, string[] args, string message)
    {
        var before = File.ReadAllBytes(ScenePath);

        // The --app option goes in after the verb: ["set", "Cdn", "x"] runs as config set --app,
        // the folder, Cdn x. Exit code 2 marks a refusal.
        Assert.True(_tool.Run(["config", args[0], "--app", _app, .. args[1..]]) == 2, $"{what}: {_tool.Error}");

        Assert.Contains(message, _tool.Error);
        // Compared byte for byte, so in the row with one bad value the valid CDN before it must
        // not be written either.
        Assert.Equal(before, File.ReadAllBytes(ScenePath));
    }

    [Fact]
    public void Set_writes_several_fields_at_once_and_refreshes_the_decoded_comments_of_their_settings()
    {
        // The long address makes the decoded comment too wide for one line, so its wrapping is
        // tested as well.
        _tool.Ok("config", "set", "--app", _app, "CDN", "https://cdn.example.com/a-rather-long-path/to/the/game/files", "CDN2",
            "https://cdn2.example.com/game", "DriverLang.Cancel", "算了");

        var text = File.ReadAllText(ScenePath);
        // Comparing the JSON as text also holds the comment to the setting's order of keys.
        Assert.Equal(Setting("AppConfig").ToJsonString(), CommentJson(text, "AppConfig decodes to ").ToJsonString());
        Assert.Equal(Setting("DriverLang").ToJsonString(), CommentJson(text, "DriverLang to ").ToJsonString());
        // The setting itself is Base64, so this readable text can only come from the comment,
        // which must show Chinese characters unescaped.
        Assert.Contains("\"Cancel\":\"算了\"", text);
        Assert.Contains(KeptComment, text);
        // The width limit of 110 holds for comment lines only; a Base64 line can't be broken.
        Assert.All(text.Split('\n'), l => Assert.True(l.Length <= 110 || !l.TrimStart().StartsWith("//", StringComparison.Ordinal), l));
    }

    [Fact]
    public void Keygen_with_the_app_build_refreshes_the_decoded_comment_with_the_key()
    {
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"), "--app", _app);

        // The scene starts without this key, so reading it fails unless keygen stored it.
        var key = Setting("AppConfig")["ResVersionPublicKey"]!.GetValue<string>();
        Assert.Equal(key, CommentJson(File.ReadAllText(ScenePath), "AppConfig decodes to ")["ResVersionPublicKey"]!.GetValue<string>());
    }

    [Fact]
    public void List_shows_every_field_with_its_type_its_value_or_default_and_the_keys_it_keeps()
    {
        _tool.Ok("config", "list", "--app", _app);

        // The patterns run from line break to line break, so each one fixes the whole printed
        // line, indentation included.
        Assert.Matches(@"\n  CDN +text +http://127\.0\.0\.1:8080/cdn\r?\n", _tool.Out);
        Assert.Matches(@"\n  UpdateType +None\|Update\|Test +Update\r?\n", _tool.Out);
        Assert.Matches(@"\n  RetryMaxDelay +number +30 \(default\)\r?\n", _tool.Out);
        Assert.Matches(@"\n  Online +true/false +false \(default\)\r?\n", _tool.Out);
        Assert.Matches(@"\n  GameTag +\(no field of AppConfig; kept as it is\) ""kept""\r?\n", _tool.Out);
        // Retry is missing from the scene's DriverLang, so its default is shown.
        Assert.Matches(@"\n  Retry +text +重试 \(default\)\r?\n", _tool.Out);
        _tool.Ok("config", "list", "--app", _app, "DriverLang");
        // Out holds the last run's output only, so this shows that naming a section leaves the
        // other one out.
        Assert.DoesNotContain("CDN", _tool.Out);
    }

    [Fact]
    public void The_templates_scene_takes_a_CDN_and_its_comment_follows()
    {
        // The command changes the scene it is given, so it works on a copy and the repository's
        // template stays as it is.
        var app = _tool.PathOf("template-app");
        Directory.CreateDirectory(app);
        File.Copy(Path.Combine(RepoPaths.Root, "templates", "GameShell.Templates", "content", "gameshell-game", "app", "scene.json"), Path.Combine(app, "scene.json"));

        _tool.Ok("config", "set", "--app", app, "CDN", "https://cdn.example/game", "CDN2", "https://cdn2.example/game");

        var text = File.ReadAllText(Path.Combine(app, "scene.json"));
        // Depends on the template's comment using these exact words before its JSON.
        Assert.Equal("https://cdn.example/game", CommentJson(text, "AppConfig decodes to ")["CDN"]!.GetValue<string>());
        _tool.Ok("config", "get", "--app", app, "CDN2");
        Assert.Equal("https://cdn2.example/game" + Environment.NewLine, _tool.Out);
    }

    // The JSON a comment shows after the words given, joined from its comment lines.
    private static JsonNode CommentJson(string text, string words)
    {
        var at = text.IndexOf(words, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no \"{words}\" in the scene");
        // Joins the lines: a break, indentation and slashes between 1, and "CDN" vanish, leaving
        // 1,"CDN". Spaces at a break are lost too.
        var bytes = Encoding.UTF8.GetBytes(CommentStart().Replace(text[(at + words.Length)..], ""));
        // A full stop and the rest of the scene follow the JSON, so only the first value is read.
        // Read stops at its opening brace, Skip moves to the closing one, and BytesConsumed is
        // then the length of the value in UTF-8 bytes, which is why the bytes are sliced and not
        // the text.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowMultipleValues = true });
        reader.Read();
        reader.Skip();
        return JsonNode.Parse(bytes.AsSpan(0, (int)reader.BytesConsumed))!;
    }

    [GeneratedRegex(@"\r?\n\s*//\s*")]
    private static partial Regex CommentStart();
}
