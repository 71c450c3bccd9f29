using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GameShell.Platform;
using GameShell.Platform.Scenes;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Shell;

/// <summary>
/// The Base64 "AppConfig" setting of the Driver in an app build's scene: read for the game's name
/// and rewritten in place (the rest of the scene file, comments included, stays as it is).
/// </summary>
internal sealed class AppBuildConfig
{
    private const string DriverType = "Driver";
    private const string SettingName = "AppConfig";

    private readonly string _sceneText;
    private readonly string _encoded;

    private AppBuildConfig(string scenePath, string sceneText, string encoded, JsonObject config, string? windowTitle)
    {
        ScenePath = scenePath;
        WindowTitle = windowTitle;
        _sceneText = sceneText;
        _encoded = encoded;
        Config = config;
    }

    public string ScenePath { get; }

    /// <summary>The scene's "window.Title", when it has one.</summary>
    public string? WindowTitle { get; }

    /// <summary>The decoded AppConfig; changes go to the file through <see cref="Save"/>.</summary>
    public JsonObject Config { get; }

    public string? GameName => Config[nameof(AppConfig.GameName)] is JsonValue v && v.TryGetValue(out string? name) ? name : null;

    /// <exception cref="ToolException">The folder has no scene, or its scene no Driver with a readable AppConfig.</exception>
    public static AppBuildConfig Read(string appDirectory)
    {
        var scenePath = FindScene(appDirectory);
        var text = File.ReadAllText(scenePath);
        string? encoded;
        string? title;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            encoded = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objects) ? SceneFile.FindSetting(objects, DriverType, SettingName) : null;
            title = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("window", out var window) && window.ValueKind == JsonValueKind.Object
                && window.TryGetProperty("Title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException e)
        {
            throw new ToolException($"{scenePath} is not valid JSON ({e.Message}).");
        }
        if (encoded == null)
        {
            throw new ToolException($"{scenePath} has no \"{DriverType}\" component with an \"{SettingName}\" setting.");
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
        return new AppBuildConfig(scenePath, text, encoded,
            config ?? throw new ToolException($"the {SettingName} setting in {scenePath} is not Base64 of a JSON object."), title);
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

    /// <summary>Writes <see cref="Config"/> back as the setting's new Base64 text, aside first, then renamed over the scene.</summary>
    public void Save()
    {
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(Config.ToJsonString()));
        // The setting is replaced where it stands; another setting with the very same text would make that ambiguous.
        var quoted = "\"" + _encoded + "\"";
        var at = _sceneText.IndexOf(quoted, StringComparison.Ordinal);
        if (at < 0 || _sceneText.IndexOf(quoted, at + 1, StringComparison.Ordinal) >= 0)
        {
            throw new ToolException($"the {SettingName} text does not occur exactly once in {ScenePath} as written; edit the file by hand.");
        }
        var text = string.Concat(_sceneText.AsSpan(0, at), "\"" + encoded + "\"", _sceneText.AsSpan(at + quoted.Length));
        PackFiles.WriteAllBytes(ScenePath, Encoding.UTF8.GetBytes(text));
    }
}
