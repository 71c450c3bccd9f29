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
            result = value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
                && Single(value[0]) is { } x && Single(value[1]) is { } y
                ? new Vector2(x, y)
                : null;
            return result != null;
        }
        if (type == typeof(Color))
        {
            result = value.ValueKind == JsonValueKind.String && ColorJsonConverter.TryParseHex(value.GetString()!, out var color)
                ? color
                : null;
            return result != null;
        }
        return JsonScalar.TryRead(value, type, enumNames: true, out result);
    }

    private static float? Single(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) ? f : null;
}
