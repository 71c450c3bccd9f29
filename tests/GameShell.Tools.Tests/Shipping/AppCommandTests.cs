/*
 * Checks the verbs that work on an app build: keygen with --app, app publish up to its refusals,
 * and app run. App() writes a small scene.json with a Base64 AppConfig inside, and ReadAppConfig()
 * decodes that setting again after a command has changed it. The publish tests stop at checks made
 * before any build, while the run tests start the shell from PlayerBuilds.ShellBuild and look at
 * its exit code.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>keygen --app, "app run" and the checks "app publish" makes before it builds anything, on a small app build.</summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class AppCommandTests : IDisposable
{
    /// <summary>
    /// A line comment is not strict JSON, so the scene can be read only by a parser that allows
    /// comments. It also shows whether keygen keeps text that a plain parse and rewrite would drop.
    /// </summary>
    private const string Comment = "// The Driver's settings; this comment stays where it is.";

    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    /// <summary>
    /// AppConfig is stored in the scene as Base64 of UTF-8 JSON, so that is how the tests write it.
    /// </summary>
    private static string Encode(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>An app build whose scene has a Driver two levels down, with <paramref name="appConfig"/> as its setting.</summary>
    private string App(string name, string appConfig, string window = "{\"Title\": \"Tiny\"}") =>
        _tool.Folder(name, ("scene.json", Encoding.UTF8.GetBytes($$$"""
            {
              "window": {{{window}}},
              "objects": [
                {"name": "URoot", "children": [
                  {"name": "Core",
                   {{{Comment}}}
                   "components": [{"type": "Driver", "settings": {"PlayMode": "OfflinePlayMode", "AppConfig": "{{{appConfig}}}"}}]}
                ]}
              ]
            }
            """)));

    /// <summary>
    /// Follows the exact layout that App() writes, the first component of the first child of the
    /// first object; a scene of another shape throws here.
    /// </summary>
    private static JsonObject ReadAppConfig(string app)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(app, "scene.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var encoded = scene["objects"]![0]!["children"]![0]!["components"]![0]!["settings"]!["AppConfig"]!.GetValue<string>();
        return JsonNode.Parse(Convert.FromBase64String(encoded))!.AsObject();
    }

    [Fact]
    public void Keygen_with_an_app_build_puts_the_public_key_into_its_AppConfig_and_keeps_the_rest()
    {
        // The build starts with a key named "old", so the test shows that it is replaced and that
        // the settings beside it are kept.
        var app = App("app", Encode("""{"CDN":"http://cdn.example/game","UpdateType":1,"ResVersionPublicKey":"old"}"""));

        _tool.Ok("keygen", "-o", _tool.PathOf("keys"), "--app", app);

        var printed = System.Text.RegularExpressions.Regex.Match(_tool.Out, "ResVersionPublicKey: (\\S+)").Groups[1].Value;
        var config = ReadAppConfig(app);
        Assert.Equal(printed, config["ResVersionPublicKey"]!.GetValue<string>());
        Assert.Equal("http://cdn.example/game", config["CDN"]!.GetValue<string>());
        Assert.Equal(1, config["UpdateType"]!.GetValue<int>());
        Assert.Contains(Comment, File.ReadAllText(Path.Combine(app, "scene.json")));
        // The shell reads the key the same way.
        var shellConfig = GameShell.Config.ToObjectByBase64String<AppConfig>(Encode(config.ToJsonString()));
        Assert.Equal(printed, shellConfig.ResVersionPublicKey);
    }

    /// <summary>
    /// A null scene means that the folder gets no scene.json at all; the other rows write the text
    /// given.
    /// </summary>
    public static TheoryData<string, string?, string> BadAppBuilds => new()
    {
        { "no scene", null, "has no scene.json" },
        { "no Driver", "{\"objects\": [{\"name\": \"URoot\", \"components\": [{\"type\": \"Canvas\"}]}]}", "has no \"Driver\" component with an \"AppConfig\" setting" },
        { "not Base64", "{\"objects\": [{\"components\": [{\"type\": \"Driver\", \"settings\": {\"AppConfig\": \"{not base64}\"}}]}]}", "is not Base64 of a JSON object" },
        { "not JSON", "{\"objects\": [", "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadAppBuilds))]
    public void Keygen_refuses_a_folder_that_is_no_app_build_before_writing_a_key(string what, string? scene, string message)
    {
        var app = scene == null ? _tool.Folder("app") : _tool.Folder("app", ("scene.json", Encoding.UTF8.GetBytes(scene)));

        Assert.True(_tool.Run("keygen", "-o", _tool.PathOf("keys"), "--app", app) == 1, what);

        Assert.Contains(message, _tool.Error);
        // The app build is checked before the key is made, so a refusal leaves no private key
        // whose public half is in no app.
        Assert.False(Directory.Exists(_tool.PathOf("keys")), what);
    }

    /// <summary>
    /// Each row spoils one thing in a command line that is otherwise complete. Code 2 is for an
    /// option without its value, code 1 for a build or folder that does not fit.
    /// </summary>
    public static TheoryData<string, string[], int, string> PublishRefusals => new()
    {
        { "nameless app build", ["--app", "nameless"], 1, "names no game" },
        { "name with a space", ["--app", "app", "--name", "My Game"], 1, "cannot name the launcher" },
        { "output inside the app build", ["--app", "app", "-o", "app/out"], 1, "must not contain one another" },
        { "folder without the shell", ["--app", "app", "--shell", "app"], 1, "holds no GameShell.App.dll" },
        { "no runtime identifier", ["--app", "app", "--rid"], 2, "--rid needs a value" },
    };

    [Theory]
    [MemberData(nameof(PublishRefusals))]
    public void App_publish_refuses_what_it_cannot_build_and_writes_nothing(string what, string[] args, int code, string message)
    {
        App("app", Encode("""{"GameName":"Tiny"}"""));
        // Neither the AppConfig nor the window title gives a name here, while "app" has "Tiny" in
        // both.
        App("nameless", Encode("{}"), window: "{}");
        // The row's arguments come after these, and a repeated option takes its later value:
        // "--shell app" wins over the shell build, and a closing "--rid" has no value although one
        // was given before.
        string[] defaults = ["--rid", "linux-x64", "-o", _tool.PathOf("out"), "--shell", PlayerBuilds.ShellBuild];
        // Turns a word into a full path only if it names a folder that exists under the tool's
        // root, or is "app/out", which does not exist yet. "My Game" and the options stay as they
        // are.
        var given = args.Select(a => Directory.Exists(_tool.PathOf(a)) || a == "app/out" ? _tool.PathOf(a) : a).ToArray();

        Assert.True(_tool.Run(["app", "publish", .. defaults, .. given]) == code, $"{what}: {_tool.Error}");

        Assert.Contains(message, _tool.Error);
        Assert.False(Directory.Exists(_tool.PathOf("out")), what);
        // The row with its output inside the app build would write here and not to "out", so both
        // places are checked.
        Assert.False(Directory.Exists(_tool.PathOf("app/out")), what);
    }

    /// <summary>
    /// The three codes differ, so a verb that returned one fixed code of its own would fail at
    /// least two rows.
    /// </summary>
    public static TheoryData<string[], int> ShellRuns => new()
    {
        { ["--shell-help"], 0 },
        { ["--headless", "--frames", "x"], 2 },
        { ["--app", "missing-folder", "--headless", "--frames", "1"], 1 },
    };

    [Theory]
    [MemberData(nameof(ShellRuns))]
    public void App_run_hands_the_options_on_to_the_shell_and_returns_its_exit_code(string[] args, int code)
    {
        Assert.Equal(code, _tool.Run(["app", "run", "--shell", PlayerBuilds.ShellBuild, .. args]));
    }

    [Fact]
    public void App_run_starts_the_shell_on_an_app_build()
    {
        // The shell's log goes to a file, where the test can read it once the run is over.
        var log = _tool.PathOf("log.txt");

        var code = _tool.Run("app", "run", "--shell", PlayerBuilds.ShellBuild, "--app", GameShell.TestSupport.RepoPaths.SampleApp,
            "--headless", "--frames", "3", "--data", _tool.PathOf("data"), "--log", log);

        Assert.Contains("Driver Start", File.ReadAllText(log));
        // Three frames do not reach the game (there is no CDN); the shell's own exit code for that comes back.
        Assert.Equal(4, code);
    }

    [Fact]
    public void A_two_word_verb_is_found_listed_and_named_when_its_second_word_is_missing()
    {
        // The first word alone is a usage error with code 2, and the message lists the verbs that
        // begin with it.
        Assert.Equal(2, _tool.Run("app"));
        Assert.Contains("\"app\" needs one of: app run, app publish", _tool.Error);

        _tool.Ok("app", "publish", "--help");
        Assert.Contains("Usage: gameshell app publish --app APP_DIR --rid RID -o OUT", _tool.Out);

        _tool.Ok("--help");
        // The two leading spaces match an entry in the list of verbs; the usage line above has
        // only one space before "app publish".
        Assert.Contains("  app publish", _tool.Out);
        Assert.Contains("  app run", _tool.Out);
    }
}
