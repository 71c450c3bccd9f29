using System.Globalization;
using System.Numerics;
using GameShell.Platform.Json;
using GameShell.Platform.Rendering;

namespace GameShell.Platform.Scenes;

/// <summary>
/// Reads the common shapes of scene settings (the plain values of <see cref="JsonScalar"/>, enum
/// members by name or number, [x, y] vectors, "#RRGGBB" colours) straight from the scene's value,
/// as the loader's serializer options would read them; anything else is left to the serializer.
/// </summary>
internal static class SceneValueReader
{
    public static bool TryRead(SceneValue value, Type type, out object? result)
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
    public static bool TryReadVector2(SceneValue value, out Vector2 result)
    {
        result = default;
        if (value.Kind != JsonNodeKind.Array || value.Items.Count != 2
            || Single(value.Items[0]) is not { } x || Single(value.Items[1]) is not { } y)
        {
            return false;
        }
        result = new Vector2(x, y);
        return true;
    }

    /// <summary>A "#RRGGBB" or "#RRGGBBAA" string.</summary>
    public static bool TryReadColor(SceneValue value, out Color result)
    {
        result = default;
        return value.Kind == JsonNodeKind.String && TryParseHex(value.String!, out result);
    }

    /// <summary>"#RRGGBB" (opaque) or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (text.Length == 7)
        {
            v = (v << 8) | 0xFF;
        }
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static float? Single(SceneValue value) => value.TryGetSingle(out var f) ? f : null;
}
