using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameShell.Platform.Storage;

/// <summary>
/// Key-value preferences kept as one JSON object file. Every change is written to a file beside it
/// and renamed over it, so a crash leaves the old or the new file, never half of one. Several
/// processes may share the file: a save holds a lock file beside it, reads the file again and
/// applies only the keys this instance changed, so no writer drops another's keys.
/// </summary>
public sealed class Preferences
{
    // Writers hold the lock for one small read and write; far longer means a stuck process.
    private static readonly TimeSpan s_lockLimit = TimeSpan.FromSeconds(30);

    private readonly string _path;
    private JsonObject _values;

    // Keys changed since the last save, with their new value (null: deleted).
    private readonly Dictionary<string, JsonNode?> _changes = new(StringComparer.Ordinal);
    private bool _cleared;

    /// <exception cref="InvalidDataException">The file exists and is not a JSON object.</exception>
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

    /// <summary>Sets the key and saves; a value equal to the stored one writes nothing.</summary>
    /// <inheritdoc cref="Save" path="/exception"/>
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    /// <inheritdoc cref="SetString"/>
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <inheritdoc cref="SetString"/>
    public void SetFloat(string key, double value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _changes[key] = null;
            Save();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _changes.Clear();
        _cleared = true;
        Save();
    }

    private void Set(string key, JsonNode value)
    {
        if (_values[key] is { } old && JsonNode.DeepEquals(old, value))
        {
            return;
        }
        _values[key] = value;
        _changes[key] = value;
        Save();
    }

    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    /// <exception cref="TimeoutException">Another process held the file's lock for a long time.</exception>
    private void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        using var held = FileLock.Take(_path + ".lock", s_lockLimit);
        var merged = _cleared ? [] : Load(_path);
        foreach (var (key, value) in _changes)
        {
            if (value == null)
            {
                merged.Remove(key);
            }
            else
            {
                merged[key] = value.DeepClone();
            }
        }
        var aside = _path + ".writing";
        File.WriteAllText(aside, merged.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(aside, _path, overwrite: true);
        _values = merged;
        _changes.Clear();
        _cleared = false;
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
