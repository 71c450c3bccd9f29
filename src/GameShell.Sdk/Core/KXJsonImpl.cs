using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using GameShell.Platform.Json;
using GameShell.Platform.Logging;

namespace KXSDK;

/// <summary>
/// Maps between entities and the JSON tree. This part holds the value conversions both directions
/// share (texts, numbers, flags, enumerations, which types are handled); reading and writing are
/// the other two parts.
/// </summary>
public static partial class KXJsonImpl
{
    private static readonly ConcurrentDictionary<Type, bool> s_creatable = new();

    /// <summary>Every message of the entity mapping goes to the engine's log at info level.</summary>
    public static void LogErr(string text) => Log.Info(text);

    /// <summary>A value's plain text: strings bare, numbers in the invariant culture, booleans "True"/"False", entities as JSON, lists as <see cref="listToString"/>, enumerations as their number.</summary>
    internal static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        KXEntity e => e.toJson(),
        IList l => listToString(l),
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    internal static T ParseValue<T>(string? str, T defaultValue)
    {
        if (str == null)
        {
            return defaultValue;
        }
        var type = typeof(T);
        const NumberStyles integer = NumberStyles.Integer;
        const NumberStyles real = NumberStyles.Float;
        var c = CultureInfo.InvariantCulture;
        object? parsed = type switch
        {
            _ when type == typeof(string) => str,
            _ when type == typeof(int) => int.TryParse(str, integer, c, out var i) ? i : null,
            _ when type == typeof(long) => long.TryParse(str, integer, c, out var l) ? l : null,
            _ when type == typeof(float) => float.TryParse(str, real, c, out var f) ? f : null,
            _ when type == typeof(double) => double.TryParse(str, real, c, out var d) ? d : null,
            _ when type == typeof(bool) => IsTrueText(str),
            _ when typeof(KXEntity).IsAssignableFrom(type) => ReadEntity(type, str),
            _ => null,
        };
        return parsed is T value ? value : defaultValue;
    }

    /// <summary>The text form the mapping stores: strings as they are, numbers as their text, "True"/"False", "" for objects, arrays and null.</summary>
    internal static string TextValue(JsonNode node) => node switch
    {
        JsonString s => s.Value,
        JsonNumber n => n.Text,
        JsonBool b => b.Value ? "True" : "False",
        JsonRaw r => r.Text,
        _ => "",
    };

    private static bool IsHandledScalar(Type type) => IsPrimitive(type) || (type != typeof(KXEntity) && IsCreatableEntity(type));

    private static bool IsPrimitive(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(long) || type == typeof(float)
        || type == typeof(double) || type == typeof(bool) || type.IsEnum;

    private static bool IsCreatableEntity(Type type) =>
        typeof(KXEntity).IsAssignableFrom(type) && s_creatable.GetOrAdd(type, static t => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);

    private static bool IsKind(Attribute annotation, Type? kind) =>
        kind != null && annotation is BaseKeyAttribute && kind.IsInstanceOfType(annotation);

    private static double NumberValue(JsonNode node) => node switch
    {
        JsonNumber n => n.Value,
        JsonString s => double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        _ => 0,
    };

    private static bool BoolValue(JsonNode node) => node switch
    {
        JsonString s => IsTrueText(s.Value),
        JsonNumber n => Math.Truncate(n.Value) == 1,
        JsonBool b => b.Value,
        _ => false,
    };

    private static bool IsTrueText(string text) => text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);

    private static object EnumValue(JsonNode node, Type type)
    {
        var text = TextValue(node);
        foreach (var name in Enum.GetNames(type))
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                return Enum.Parse(type, name);
            }
        }
        return Enum.ToObject(type, int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
    }

    private static KXEntity? ReadEntity(Type type, string text)
    {
        if (!IsCreatableEntity(type))
        {
            return null;
        }
        var entity = (KXEntity)Activator.CreateInstance(type)!;
        entity.fromJson(text);
        return entity;
    }
}
