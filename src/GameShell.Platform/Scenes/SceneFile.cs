using System.Text.Json;
using GameShell.Platform.Hosting;
using GameShell.Platform.Json;

namespace GameShell.Platform.Scenes;

/// <summary>
/// The first scene of an app build: window settings, sorting layers and the object tree with each
/// component's settings. Parsed up front; objects are made by <see cref="SceneLoader"/>.
/// </summary>
public sealed class SceneFile
{
    private SceneFile(string path, WindowSettings window, IReadOnlyList<string> sortingLayers, SceneValue objects)
    {
        FilePath = path;
        Window = window;
        SortingLayers = sortingLayers;
        Objects = objects;
    }

    public string FilePath { get; }

    public WindowSettings Window { get; }

    public IReadOnlyList<string> SortingLayers { get; }

    /// <summary>The "objects" array, read by the loader.</summary>
    internal SceneValue Objects { get; }

    /// <summary>
    /// The string value of setting <paramref name="setting"/> on the first component of type
    /// <paramref name="componentType"/> (depth-first, in file order); none when there is no such
    /// component or setting, or it is not a string. For checks made before the scene is loaded.
    /// </summary>
    public string? FindSetting(string componentType, string setting) => FindSetting(Objects, componentType, setting);

    public static SceneFile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // There is no JSON position to report yet, so the place is just "file".
            throw new SceneFileException(path, "file", $"cannot be read ({ex.Message})", ex);
        }
        return Parse(path, text);
    }

    public static SceneFile Parse(string path, string text)
    {
        var root = SceneValue.TryParse(text) ?? ParseRefused(path, text);
        if (root.Kind != JsonNodeKind.Object)
        {
            throw new SceneFileException(path, "$", "the scene must be a JSON object");
        }

        var window = new WindowSettings();
        if (root.TryGetMember("window", out var w))
        {
            window.Title = ReadString(path, w, "Title", "window.Title") ?? window.Title;
            window.Width = ReadInt(path, w, "Width", "window.Width") ?? window.Width;
            window.Height = ReadInt(path, w, "Height", "window.Height") ?? window.Height;
        }

        var layers = new List<string>();
        if (root.TryGetMember("sortingLayers", out var sl))
        {
            if (sl.Kind != JsonNodeKind.Array)
            {
                throw new SceneFileException(path, "sortingLayers", "must be an array of names");
            }
            foreach (var layer in sl.Items)
            {
                layers.Add(layer.GetString() ?? "");
            }
        }
        if (!layers.Contains("Default"))
        {
            layers.Insert(0, "Default");
        }

        if (!root.TryGetMember("objects", out var objects) || objects.Kind != JsonNodeKind.Array)
        {
            throw new SceneFileException(path, "objects", "missing: the scene needs an array of root objects");
        }
        return new SceneFile(path, window, layers, objects);
    }

    /// <summary>The same search over an "objects" array read elsewhere, for tools that edit scene files as text.</summary>
    public static string? FindSetting(JsonElement objects, string componentType, string setting) =>
        objects.ValueKind == JsonValueKind.Array ? FindSetting(SceneValue.From(objects), componentType, setting) : null;

    private static string? FindSetting(SceneValue objects, string componentType, string setting)
    {
        if (objects.Kind != JsonNodeKind.Array)
        {
            return null;
        }
        foreach (var obj in objects.Items)
        {
            if (obj.Kind != JsonNodeKind.Object)
            {
                continue;
            }
            if (obj.TryGetMember("components", out var components) && components.Kind == JsonNodeKind.Array)
            {
                foreach (var component in components.Items)
                {
                    if (component.Kind == JsonNodeKind.Object
                        && component.TryGetMember("type", out var type) && type.Kind == JsonNodeKind.String
                        && type.String == componentType)
                    {
                        return component.TryGetMember("settings", out var settings) && settings.Kind == JsonNodeKind.Object
                            && settings.TryGetMember(setting, out var value) && value.Kind == JsonNodeKind.String
                            ? value.String
                            : null;
                    }
                }
            }
            if (obj.TryGetMember("children", out var children) && FindSetting(children, componentType, setting) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    // Text the cursor refuses, read by the framework: its error, with the place, or the value it finds there.
    private static SceneValue ParseRefused(string path, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, SceneValue.ReaderOptions);
            return SceneValue.From(doc.RootElement);
        }
        catch (JsonException ex)
        {
            throw new SceneFileException(path, $"line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}",
                "not valid JSON: " + ex.Message.Split(" Path:")[0], ex);
        }
    }

    private static string? ReadString(string path, SceneValue obj, string name, string place)
    {
        if (!obj.TryGetMember(name, out var v))
        {
            return null;
        }
        return v.Kind == JsonNodeKind.String ? v.String : throw new SceneFileException(path, place, "must be a string");
    }

    private static int? ReadInt(string path, SceneValue obj, string name, string place)
    {
        if (!obj.TryGetMember(name, out var v))
        {
            return null;
        }
        return v.Kind == JsonNodeKind.Number && v.TryGetInt32(out var i) && i > 0
            ? i
            : throw new SceneFileException(path, place, "must be a positive whole number");
    }
}
