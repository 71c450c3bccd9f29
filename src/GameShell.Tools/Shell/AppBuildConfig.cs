using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using GameShell.Platform;
using GameShell.Platform.Scenes;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Shell;

/// <summary>
/// The Base64 JSON settings of the Driver in an app build's scene ("AppConfig", "DriverLang"):
/// decoded for reading and rewritten in place, so the rest of the scene file, its formatting and
/// comments, stays as it is; a comment that shows a setting decoded is refreshed with it.
/// </summary>
internal sealed class AppBuildConfig
{
    public const string AppConfigSetting = "AppConfig";
    public const string DriverLangSetting = "DriverLang";
    private const string DriverType = "Driver";

    /// <summary>How the settings' JSON is written: compact, with the (largely Chinese) texts readable.</summary>
    public static readonly JsonSerializerOptions JsonWriting = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    private readonly string _sceneText;
    private readonly Dictionary<string, string> _encoded;
    private readonly Dictionary<string, (string Read, JsonObject Config)> _decoded = new(StringComparer.Ordinal);

    private AppBuildConfig(string scenePath, string sceneText, Dictionary<string, string> encoded, string? windowTitle)
    {
        ScenePath = scenePath;
        WindowTitle = windowTitle;
        _sceneText = sceneText;
        _encoded = encoded;
    }

    public string ScenePath { get; }

    /// <summary>The scene's "window.Title", when it has one.</summary>
    public string? WindowTitle { get; }

    /// <summary>The decoded AppConfig; changes go to the file through <see cref="Save"/>.</summary>
    public JsonObject Config => Section(AppConfigSetting);

    public string? GameName => Text(nameof(AppConfig.GameName));

    /// <summary>The game the build's manifests must name; none when it sets no AppId.</summary>
    public string? AppId => Text(nameof(AppConfig.AppId)) is { Length: > 0 } id ? id : null;

    private string? Text(string key) => Config[key] is JsonValue v && v.TryGetValue(out string? text) ? text : null;

    /// <exception cref="ToolException">The folder has no scene, or its scene no Driver with a readable AppConfig.</exception>
    public static AppBuildConfig Read(string appDirectory)
    {
        var scenePath = FindScene(appDirectory);
        var text = File.ReadAllText(scenePath);
        var encoded = new Dictionary<string, string>(StringComparer.Ordinal);
        string? title;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            foreach (var setting in new[] { AppConfigSetting, DriverLangSetting })
            {
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objects)
                    && SceneFile.FindSetting(objects, DriverType, setting) is { } value)
                {
                    encoded[setting] = value;
                }
            }
            title = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("window", out var window) && window.ValueKind == JsonValueKind.Object
                && window.TryGetProperty("Title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException e)
        {
            throw new ToolException($"{scenePath} is not valid JSON ({e.Message}).");
        }
        var config = new AppBuildConfig(scenePath, text, encoded, title);
        _ = config.Config;
        return config;
    }

    /// <summary>The scene file of an app build folder.</summary>
    /// <exception cref="ToolException">The folder is missing or has no scene.</exception>
    public static string FindScene(string appDirectory)
    {
        if (!Directory.Exists(appDirectory))
        {
            throw new ToolException($"the app build folder {Path.GetFullPath(appDirectory)} does not exist.");
        }
        var scenePath = Path.Combine(appDirectory, AppBuild.SceneFileName);
        return File.Exists(scenePath) ? scenePath : throw new ToolException($"{appDirectory} is not an app build folder: it has no {AppBuild.SceneFileName}.");
    }

    /// <summary>Whether the scene's Driver has the setting at all (a scene may leave DriverLang out and take its defaults).</summary>
    public bool Has(string setting) => _encoded.ContainsKey(setting);

    /// <summary>One decoded setting; changes go to the file through <see cref="Save"/>.</summary>
    /// <exception cref="ToolException">The scene has no such setting, or it is not Base64 of a JSON object.</exception>
    public JsonObject Section(string setting)
    {
        if (_decoded.TryGetValue(setting, out var decoded))
        {
            return decoded.Config;
        }
        if (!_encoded.TryGetValue(setting, out var encoded))
        {
            throw new ToolException($"{ScenePath} has no \"{DriverType}\" component with an \"{setting}\" setting.");
        }
        JsonObject? config;
        try
        {
            config = JsonNode.Parse(Convert.FromBase64String(encoded)) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            config = null;
        }
        if (config == null)
        {
            throw new ToolException($"the {setting} setting in {ScenePath} is not Base64 of a JSON object.");
        }
        _decoded[setting] = (config.ToJsonString(JsonWriting), config);
        return config;
    }

    /// <summary>
    /// Writes each changed setting back as its new Base64 text, where the old text stood, and
    /// refreshes the comments that show it decoded; aside first, then renamed over the scene.
    /// </summary>
    /// <exception cref="ToolException">A setting's old text does not occur exactly once in the file as written.</exception>
    public void Save()
    {
        var text = _sceneText;
        foreach (var (setting, (read, config)) in _decoded)
        {
            var json = config.ToJsonString(JsonWriting);
            if (json == read)
            {
                continue;
            }
            // The setting is replaced where it stands; another setting with the very same text would make that ambiguous.
            var quoted = "\"" + _encoded[setting] + "\"";
            var at = text.IndexOf(quoted, StringComparison.Ordinal);
            if (at < 0 || text.IndexOf(quoted, at + 1, StringComparison.Ordinal) >= 0)
            {
                throw new ToolException($"the {setting} text does not occur exactly once in {ScenePath} as written; edit the file by hand.");
            }
            var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
            text = string.Concat(text.AsSpan(0, at), "\"" + encoded + "\"", text.AsSpan(at + quoted.Length));
            text = DecodedComment.Refresh(text, setting, json);
        }
        if (!ReferenceEquals(text, _sceneText))
        {
            PackFiles.WriteAllBytes(ScenePath, Encoding.UTF8.GetBytes(text));
        }
    }
}
