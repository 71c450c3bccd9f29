using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameShell.Platform.Storage;

/// <summary>
/// Key-value preferences kept as one JSON object file. Every change is written to a file beside it
/// and renamed over it, so a crash leaves the old or the new file, never half of one.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private readonly JsonObject _values;

    public Preferences(string path)
    {
        _path = Path.GetFullPath(path);
        _values = Load(_path);
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue;

    public double GetFloat(string key, double defaultValue = 0) =>
        _values[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, double value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Set(string key, JsonNode value)
    {
        _values[key] = value;
        Save();
    }

    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var aside = _path + ".writing";
        File.WriteAllText(aside, _values.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(aside, _path, overwrite: true);
    }

    private static JsonObject Load(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path}: the preferences file is not a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException(
                string.Create(CultureInfo.InvariantCulture,
                    $"{path}: the preferences file is not valid JSON (line {ex.LineNumber + 1}). Fix or delete it."), ex);
        }
    }
}
