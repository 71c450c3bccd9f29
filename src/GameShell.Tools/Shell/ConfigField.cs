using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Shell;

/// <summary>
/// One field of a configuration record the Driver carries in the scene (AppConfig, DriverLang):
/// its JSON key, its type, and the text a person types for it on the command line.
/// </summary>
internal sealed class ConfigField
{
    /// <summary>The Driver's settings that hold a record, by the record they hold.</summary>
    public static readonly IReadOnlyList<(string Setting, Type Record)> Sections =
    [
        (AppBuildConfig.AppConfigSetting, typeof(AppConfig)),
        (AppBuildConfig.DriverLangSetting, typeof(DriverLangConfig)),
    ];

    private readonly FieldInfo _field;
    private readonly Type _type;

    private ConfigField(string section, FieldInfo field)
    {
        Section = section;
        _field = field;
        _type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
    }

    public string Section { get; }

    public string Name => _field.Name;

    /// <summary>The type as the help and the list name it.</summary>
    public string TypeName => _type switch
    {
        _ when _type == typeof(string) => "text",
        _ when _type == typeof(int) => "whole number",
        _ when _type == typeof(long) => "whole number",
        _ when _type == typeof(bool) => "true/false",
        _ when _type == typeof(double) || _type == typeof(float) => "number",
        _ when _type == typeof(List<string>) => "list of texts",
        { IsEnum: true } => string.Join("|", Enum.GetNames(_type)),
        _ => _type.Name,
    };

    /// <summary>The fields of one section, in the record's order.</summary>
    public static IReadOnlyList<ConfigField> All(string section)
    {
        var record = Sections.First(s => s.Setting == section).Record;
        return record.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(JsonIgnoreAttribute)) && !f.IsInitOnly)
            .Select(f => new ConfigField(section, f)).ToList();
    }

    /// <summary>The field "[SECTION.]KEY" names; the section is AppConfig when none is given.</summary>
    /// <exception cref="UsageException">No such section or field.</exception>
    public static ConfigField Find(string key)
    {
        var dot = key.IndexOf('.');
        var section = dot < 0 ? AppBuildConfig.AppConfigSetting : FindSection(key[..dot]);
        var name = dot < 0 ? key : key[(dot + 1)..];
        var fields = All(section);
        if (fields.FirstOrDefault(f => f.Name == name) is { } field)
        {
            return field;
        }
        var near = fields.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        throw new UsageException($"{section} has no field \"{name}\"" + (near == null ? "" : $" (names are case-sensitive: {near.Section}.{near.Name})")
            + "; \"gameshell config list --app APP_DIR\" lists every field with its type.");
    }

    /// <exception cref="UsageException">No such section.</exception>
    public static string FindSection(string section) => Sections.Any(s => s.Setting == section)
        ? section
        : throw new UsageException($"there is no section \"{section}\"; the sections are {string.Join(" and ", Sections.Select(s => s.Setting))}.");

    /// <summary>The JSON value the record stores for the text <paramref name="text"/>.</summary>
    /// <exception cref="UsageException">The text is no value of the field's type.</exception>
    public JsonNode? Parse(string text)
    {
        var invariant = CultureInfo.InvariantCulture;
        return _type switch
        {
            _ when _type == typeof(string) => JsonValue.Create(text),
            _ when _type == typeof(int) => int.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out var n)
                ? JsonValue.Create(n) : throw Wrong(text, $"a whole number from {int.MinValue} to {int.MaxValue}"),
            _ when _type == typeof(long) => long.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out var n)
                ? JsonValue.Create(n) : throw Wrong(text, "a whole number"),
            _ when _type == typeof(bool) => bool.TryParse(text, out var b) ? JsonValue.Create(b) : throw Wrong(text, "true or false"),
            _ when _type == typeof(double) || _type == typeof(float) => double.TryParse(text, NumberStyles.Float, invariant, out var d) && double.IsFinite(d)
                ? JsonValue.Create(d) : throw Wrong(text, "a number, such as 0.25"),
            _ when _type == typeof(List<string>) => ParseList(text),
            { IsEnum: true } => JsonValue.Create(Convert.ToInt32(ParseEnum(text), invariant)),
            _ => throw new UsageException($"{Section}.{Name} ({_type.Name}) cannot be set from the command line; edit it in the scene."),
        };
    }

    /// <summary>
    /// The value in <paramref name="section"/> (its default when the key is absent) as "config get"
    /// prints it and "config set" takes it back: a text as it is, a choice by its name.
    /// </summary>
    public string Show(JsonObject? section)
    {
        JsonNode? value = null;
        if (section == null || !section.TryGetPropertyValue(Name, out value))
        {
            var record = Activator.CreateInstance(Sections.First(s => s.Setting == Section).Record);
            value = JsonSerializer.SerializeToNode(_field.GetValue(record), _field.FieldType);
        }
        if (value is JsonValue scalar)
        {
            if (scalar.TryGetValue(out string? text))
            {
                return text;
            }
            if (_type.IsEnum && scalar.TryGetValue(out int number) && Enum.IsDefined(_type, number))
            {
                return Enum.GetName(_type, number)!;
            }
        }
        return value?.ToJsonString(AppBuildConfig.JsonWriting) ?? "";
    }

    private object ParseEnum(string text)
    {
        var names = string.Join(", ", Enum.GetValues(_type).Cast<object>().Select(v => $"{v} ({Convert.ToInt32(v, CultureInfo.InvariantCulture)})"));
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return Enum.IsDefined(_type, number) ? Enum.ToObject(_type, number) : throw Wrong(text, "one of " + names);
        }
        return Enum.GetNames(_type).FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase)) is { } name
            ? Enum.Parse(_type, name)
            : throw Wrong(text, "one of " + names);
    }

    private JsonArray ParseList(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonArray array && array.All(item => item is JsonValue v && v.TryGetValue(out string? _)))
            {
                return array;
            }
        }
        catch (JsonException)
        {
        }
        throw Wrong(text, "a JSON list of texts, such as [\"A\",\"B\"]");
    }

    private UsageException Wrong(string text, string wanted) => new($"{Section}.{Name} takes {wanted}, not \"{text}\".");
}
