using System.Text.Json;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.Json;

/// <summary>
/// Reads a parsed JSON value as a string, boolean, whole or decimal number, or enum, exactly as
/// <see cref="JsonSerializer"/> reads it, for the plain cases only. The serializer's first use
/// costs tens of milliseconds of start-up (converters and metadata built per type), so start-up
/// readers try this first and hand anything it refuses, errors included, to the serializer.
/// </summary>
public static class JsonScalar
{
    /// <summary>
    /// The value as <paramref name="type"/> when it is one of the plain cases: a string or null for
    /// a string; true or false; a number that fits an int, long, float or double; for an enum with
    /// an int underlying type, a number naming a defined member, or with
    /// <paramref name="enumNames"/> a member's exact name.
    /// </summary>
    /// <returns>False when the value is anything else; <paramref name="result"/> is then null.</returns>
    public static bool TryRead(JsonElement value, Type type, bool enumNames, out object? result) =>
        TryRead(SceneValue.From(value), type, enumNames, out result);

    /// <summary>The same from a scene's value, which the framework does not read.</summary>
    internal static bool TryRead(SceneValue value, Type type, bool enumNames, out object? result)
    {
        result = null;
        var kind = value.Kind;
        if (type == typeof(string))
        {
            if (kind is not (JsonNodeKind.String or JsonNodeKind.Null))
            {
                return false;
            }
            result = value.String;
            return true;
        }
        if (type == typeof(bool))
        {
            if (kind != JsonNodeKind.Boolean)
            {
                return false;
            }
            result = value.Boolean;
            return true;
        }
        if (kind == JsonNodeKind.Number)
        {
            result = type switch
            {
                _ when type == typeof(int) => value.TryGetInt32(out var i) ? i : null,
                _ when type == typeof(long) => value.TryGetInt64(out var l) ? l : null,
                _ when type == typeof(float) => value.TryGetSingle(out var f) ? f : null,
                _ when type == typeof(double) => value.TryGetDouble(out var d) ? d : null,
                { IsEnum: true } when Enum.GetUnderlyingType(type) == typeof(int) && value.TryGetInt32(out var e)
                    && Enum.IsDefined(type, e) => Enum.ToObject(type, e),
                _ => null,
            };
            return result != null;
        }
        // Other spellings, numeric strings and flag lists go the serializer's way.
        if (enumNames && type.IsEnum && kind == JsonNodeKind.String && value.String is { } name
            && Array.IndexOf(Enum.GetNames(type), name) >= 0)
        {
            result = Enum.Parse(type, name);
            return true;
        }
        return false;
    }
}
