using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell.Platform.Json;

namespace GameShell;

/// <summary>
/// Reads a flat configuration record (public fields of plain types, see <see cref="JsonScalar"/>,
/// and lists of strings) from JSON text without the serializer, whose first use would cost tens of milliseconds of the
/// start-up, where the application configuration is read. Anything it is not sure of (nested
/// values, a key naming a property or an attributed field, any error) it refuses, and the caller
/// reads the text with the serializer, whose rules it follows.
/// </summary>
internal static class ConfigFieldReader
{
    public static bool TryRead(Type type, string json, out Config? record)
    {
        record = null;
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is not { } constructor)
        {
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            var result = (Config)constructor.Invoke(null);
            foreach (var property in root.EnumerateObject())
            {
                if (!TrySet(type, result, property))
                {
                    return false;
                }
            }
            record = result;
            return true;
        }
    }

    private static bool TrySet(Type type, Config record, JsonProperty property)
    {
        FieldInfo? field;
        try
        {
            field = type.GetField(property.Name, BindingFlags.Public | BindingFlags.Instance);
        }
        catch (AmbiguousMatchException)
        {
            return false;
        }
        if (field == null)
        {
            // An unknown key is skipped, as the serializer does; a property is left to it.
            return type.GetProperty(property.Name, BindingFlags.Public | BindingFlags.Instance) == null;
        }
        if (field.IsInitOnly || field.IsDefined(typeof(JsonAttribute), inherit: true)
            || !TryReadValue(property.Value, field.FieldType, out var value))
        {
            return false;
        }
        field.SetValue(record, value);
        return true;
    }

    // A plain value, or a list of strings (the manifest keys): null stays null, as the serializer reads it.
    private static bool TryReadValue(JsonElement value, Type type, out object? result)
    {
        try
        {
            return TryReadPlainOrList(value, type, out result);
        }
        catch (InvalidOperationException)
        {
            // A string escaping a lone surrogate: the serializer says what is wrong with it.
            result = null;
            return false;
        }
    }

    private static bool TryReadPlainOrList(JsonElement value, Type type, out object? result)
    {
        if (type != typeof(List<string>))
        {
            return JsonScalar.TryRead(value, type, enumNames: false, out result);
        }
        result = null;
        if (value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        var list = new List<string>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                return false;
            }
            list.Add(item.GetString()!);
        }
        result = list;
        return true;
    }
}
