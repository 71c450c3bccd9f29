/*
 * Turns scene JSON into checked window settings and layer names, plus an object array kept as raw
 * JSON. Load reads the text from disk and passes it to Parse, which validates the top level and
 * reports a bad value as a SceneFileException naming its place. Entries inside the object array
 * are not checked here; SceneLoader does that while building. FindSetting walks the same raw
 * array, so it has to tolerate malformed entries and skips them.
 */
using System.Text.Json;
using GameShell.Platform.Hosting;

namespace GameShell.Platform.Scenes;

/// <summary>
/// The first scene of an app build: window settings, sorting layers and the object tree with each
/// component's settings. Parsed up front; objects are made by <see cref="SceneLoader"/>.
/// </summary>
public sealed class SceneFile
{
    private SceneFile(string path, WindowSettings window, IReadOnlyList<string> sortingLayers, JsonElement objects)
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
    internal JsonElement Objects { get; }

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
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The document's pooled memory is released when this block ends, while the object
            // array lives on in the SceneFile. Without the clone, later reads of it would hit a
            // disposed document.
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            // The exception counts lines and bytes from zero, so an error on the first line
            // arrives as 0 and is shown as 1. The split drops the " Path:" tail, which would
            // repeat the position.
            throw new SceneFileException(path, $"line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}",
                "not valid JSON: " + ex.Message.Split(" Path:")[0], ex);
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(path, "$", "the scene must be a JSON object");
        }

        var window = new WindowSettings();
        if (root.TryGetProperty("window", out var w))
        {
            // An absent key gives null and keeps the default from WindowSettings; a key that is
            // present with a wrong value throws instead of falling back.
            window.Title = ReadString(path, w, "Title", "window.Title") ?? window.Title;
            window.Width = ReadInt(path, w, "Width", "window.Width") ?? window.Width;
            window.Height = ReadInt(path, w, "Height", "window.Height") ?? window.Height;
        }

        var layers = new List<string>();
        if (root.TryGetProperty("sortingLayers", out var sl))
        {
            if (sl.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException(path, "sortingLayers", "must be an array of names");
            }
            foreach (var layer in sl.EnumerateArray())
            {
                layers.Add(layer.GetString() ?? "");
            }
        }
        // The list holds "Default" in every case. A file with ["Back", "Front"] gives ["Default",
        // "Back", "Front"], while a file that names "Default" itself decides where it stands.
        if (!layers.Contains("Default"))
        {
            layers.Insert(0, "Default");
        }

        // Unlike the window and the layers, this key is required. An empty array passes and gives
        // a scene without objects.
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException(path, "objects", "missing: the scene needs an array of root objects");
        }
        return new SceneFile(path, window, layers, objects);
    }

    /// <summary>The same search over an "objects" array read elsewhere, for tools that edit scene files as text.</summary>
    public static string? FindSetting(JsonElement objects, string componentType, string setting)
    {
        // The recursive call passes "children" without looking at its kind, so this check also
        // ends the search under a malformed entry.
        if (objects.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        foreach (var obj in objects.EnumerateArray())
        {
            if (obj.ValueKind != JsonValueKind.Object)
            {
                continue;
            }
            if (obj.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                foreach (var component in components.EnumerateArray())
                {
                    // The kind checks come first because TryGetProperty and GetString throw on
                    // elements of the wrong kind.
                    if (component.ValueKind == JsonValueKind.Object
                        && component.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                        && type.GetString() == componentType)
                    {
                        return component.TryGetProperty("settings", out var settings) && settings.ValueKind == JsonValueKind.Object
                            && settings.TryGetProperty(setting, out var value) && value.ValueKind == JsonValueKind.String
                            ? value.GetString()
                            : null;
                    }
                }
            }
            // An object's own components are tried before its children, and its children before
            // the next sibling, which gives the depth-first order.
            if (obj.TryGetProperty("children", out var children) && FindSetting(children, componentType, setting) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static string? ReadString(string path, JsonElement obj, string name, string place)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            return null;
        }
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new SceneFileException(path, place, "must be a string");
    }

    private static int? ReadInt(string path, JsonElement obj, string name, string place)
    {
        if (!obj.TryGetProperty(name, out var v))
        {
            return null;
        }
        // The kind is tested first because TryGetInt32 throws on anything but a number. So 800
        // passes, while 0, -5, 1.5, 3000000000 (too large for an int) and "800" in quotes all end
        // in the exception.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i > 0
            ? i
            : throw new SceneFileException(path, place, "must be a positive whole number");
    }
}
