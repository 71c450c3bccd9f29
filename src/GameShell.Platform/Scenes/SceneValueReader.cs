using System.Numerics;
using System.Text.Json;
using GameShell.Platform.Json;
using GameShell.Platform.Rendering;

namespace GameShell.Platform.Scenes;

/// <summary>
/// Reads the common shapes of scene settings (the plain values of <see cref="JsonScalar"/>, enum
/// members by name or number, [x, y] vectors, "#RRGGBB" colours) straight from the parsed element,
/// as the loader's serializer options would read them; anything else is left to the serializer.
/// </summary>
internal static class SceneValueReader
{
    public static bool TryRead(JsonElement value, Type type, out object? result)
    {
        if (type == typeof(Vector2))
        {
            result = TryReadVector2(value, out var vector) ? vector : null;
            return result != null;
        }
        if (type == typeof(Color))
        {
            result = TryReadColor(value, out var color) ? color : null;
            return result != null;
        }
        return JsonScalar.TryRead(value, type, enumNames: true, out result);
    }

    /// <summary>An [x, y] array of two numbers.</summary>
    public static bool TryReadVector2(JsonElement value, out Vector2 result)
    {
        result = default;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || Single(value[0]) is not { } x || Single(value[1]) is not { } y)
        {
            return false;
        }
        result = new Vector2(x, y);
        return true;
    }

    /// <summary>A "#RRGGBB" or "#RRGGBBAA" string.</summary>
    public static bool TryReadColor(JsonElement value, out Color result)
    {
        result = default;
        return value.ValueKind == JsonValueKind.String && ColorJsonConverter.TryParseHex(value.GetString()!, out result);
    }

    private static float? Single(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) ? f : null;
}
