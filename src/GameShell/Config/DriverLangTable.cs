using System.Reflection;
using System.Text;
using System.Text.Json;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The player's texts in another language: a table "lang/LANG.json" among the app build's resources,
/// one JSON object of DriverLang field names and their texts, picked by the language part of
/// AppConfig's <c>Language</c> ("en-US" reads "lang/en.json"). Chinese needs no table; a key the
/// table lacks keeps its Chinese text, with a warning.
/// </summary>
internal static class DriverLangTable
{
    /// <summary>The language of the built-in texts.</summary>
    public const string BuiltInLanguage = "zh";

    /// <summary>The folder of the tables under the app build's resources.</summary>
    public const string Folder = "lang";

    /// <summary>
    /// "en" for "en-US", "en_US" or "EN"; none for an empty language, or one whose first part is not
    /// two to eight letters (no table is looked for).
    /// </summary>
    public static string? LanguagePart(string? language)
    {
        var text = language?.Trim() ?? "";
        var end = text.IndexOfAny(['-', '_']);
        var part = end < 0 ? text : text[..end];
        return part.Length is >= 2 and <= 8 && part.All(char.IsAsciiLetter) ? part.ToLowerInvariant() : null;
    }

    /// <summary>
    /// Lays the table of <paramref name="language"/> from <paramref name="resourcesDirectory"/> over
    /// <paramref name="texts"/>. No table for the language, or none for a language that is not
    /// Chinese, leaves the texts as they are, with a warning.
    /// </summary>
    /// <exception cref="DriverSettingException">The table cannot be read, or is not a JSON object of texts.</exception>
    public static void Apply(DriverLangConfig texts, string? language, string? resourcesDirectory)
    {
        if (string.IsNullOrWhiteSpace(language) || resourcesDirectory == null)
        {
            return;
        }
        var part = LanguagePart(language);
        if (part == null)
        {
            Log.Warning($"[DriverLang] AppConfig.Language \"{language}\" names no language; the player's texts are shown in Chinese");
            return;
        }
        var name = $"Resources/{Folder}/{part}.json";
        var path = Path.Combine(resourcesDirectory, Folder, part + ".json");
        if (!File.Exists(path))
        {
            if (part != BuiltInLanguage)
            {
                Log.Warning($"[DriverLang] AppConfig.Language is \"{language}\" but the app build has no {name}; the player's texts are shown in Chinese");
            }
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DriverSettingException(nameof(Driver.DriverLang), $"table {name} cannot be read: {e.Message}", e);
        }
        Apply(texts, bytes, name);
        PacksRuntime.Current.Counters.Decoded(name);
    }

    /// <summary>Lays the table in <paramref name="utf8"/> (named <paramref name="name"/> in messages) over <paramref name="texts"/>.</summary>
    /// <exception cref="DriverSettingException">The bytes are not a JSON object of texts.</exception>
    internal static void Apply(DriverLangConfig texts, ReadOnlySpan<byte> utf8, string name)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }
        var table = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (!TryReadPlain(utf8, table))
        {
            table.Clear();
            ReadAny(utf8, table, name);
        }
        var missing = new List<string>();
        var fields = typeof(DriverLangConfig).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)).ToList();
        foreach (var field in fields)
        {
            if (table.TryGetValue(field.Name, out var text) && text != null)
            {
                field.SetValue(texts, text);
            }
            else
            {
                missing.Add(field.Name);
            }
        }
        if (missing.Count > 0)
        {
            Log.Warning($"[DriverLang] {name} has no text for {string.Join(", ", missing)}; they are shown in Chinese");
        }
        var unknown = table.Keys.Where(k => !fields.Any(f => f.Name == k)).ToList();
        if (unknown.Count > 0)
        {
            Log.Warning($"[DriverLang] {name} names {string.Join(", ", unknown)}, which DriverLang has not (names are case-sensitive); skipped");
        }
    }

    // The common table, read by the shell's own cursor: a flat object of plain strings.
    private static bool TryReadPlain(ReadOnlySpan<byte> utf8, Dictionary<string, string?> table)
    {
        var json = new StrictJsonCursor(utf8);
        if (!json.TryEnterObject())
        {
            return false;
        }
        var first = true;
        while (json.TryNextMember(ref first, out var key))
        {
            string? text = null;
            if (!json.TryString(ref text))
            {
                return false;
            }
            table[Encoding.UTF8.GetString(key)] = text;
        }
        return !json.Refused && json.AtEnd();
    }

    // Whatever the cursor refuses: comments, escaped keys, and the faults, which are told here.
    private static void ReadAny(ReadOnlySpan<byte> utf8, Dictionary<string, string?> table, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new DriverSettingException(nameof(Driver.DriverLang), $"table {name} is not a JSON object of texts, but a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}");
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                table[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new DriverSettingException(nameof(Driver.DriverLang), $"table {name} gives \"{member.Name}\" no text (a JSON {member.Value.ValueKind.ToString().ToLowerInvariant()})"),
                };
            }
        }
        catch (JsonException e)
        {
            throw new DriverSettingException(nameof(Driver.DriverLang), $"table {name} is not valid JSON: {e.Message}", e);
        }
    }
}
