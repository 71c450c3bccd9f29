using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using GameShell.Platform.Json;
using GameShell.Platform.Logging;

namespace KXSDK;

/// <summary>Maps between entities and the JSON tree: reading, writing, value conversions and the list helpers.</summary>
public static class KXJsonImpl
{
    // More keys than this on one field's annotations are not looked at.
    private const int MaxReadingKeys = 100;

    private static readonly ConcurrentDictionary<Type, bool> s_creatable = new();

    /// <summary>Reads JSON object text into <paramref name="obj"/>; texts under two characters and non-object roots change nothing.</summary>
    /// <exception cref="JsonParseException">The text is not JSON; nothing is changed.</exception>
    public static void JsonStringToKXEntity(string? jsonStr, KXEntity obj)
    {
        if (jsonStr == null || jsonStr.Length < 2)
        {
            return;
        }
        if (JsonReader.Parse(jsonStr) is JsonObject json)
        {
            JSONObjectToKXEntity(json, obj);
        }
    }

    public static string KXEntityToJsonString(KXEntity obj, bool withNull, Type? jsonOutAttrType) =>
        KXEntityToJSONObject(obj, withNull, jsonOutAttrType).ToString();

    /// <summary>Each member in document order goes to the first declared field that takes it, else into the maps.</summary>
    public static void JSONObjectToKXEntity(JsonObject json, KXEntity obj)
    {
        var fields = KXEntityFieldTable.For(obj.GetType()).Fields;
        foreach (var (key, value) in json)
        {
            if (value.Kind == JsonNodeKind.Null)
            {
                continue;
            }
            var ignored = false;
            if (!ReadIntoField(obj, fields, key, value, ref ignored) && !ignored)
            {
                StoreUnmatched(obj, key, value);
            }
        }
    }

    /// <summary>Writes the declared fields, then the string map (always as strings), then the object map.</summary>
    public static JsonObject KXEntityToJSONObject(KXEntity obj, bool withNull, Type? jsonOutAttrType)
    {
        var json = new JsonObject();
        foreach (var field in KXEntityFieldTable.For(obj.GetType()).Fields)
        {
            if (OutputKey(obj, field, jsonOutAttrType) is not { } key)
            {
                continue;
            }
            var value = field.Get(obj);
            if (!BaseTypeAddToJSONNode(json, field.Type, key, value, withNull, jsonOutAttrType)
                && !ListAddToJSONNode(json, field.Type, key, value, withNull, jsonOutAttrType))
            {
                LogErr("KXJson not surpport type: " + field.Type.Name);
            }
        }
        foreach (var (key, value) in obj._mapStr)
        {
            json.Set(key, new JsonString(value));
        }
        foreach (var (key, value) in obj._mapObj)
        {
            var type = value.GetType();
            if (!BaseTypeAddToJSONNode(json, type, key, value, withNull, jsonOutAttrType)
                && !ListAddToJSONNode(json, type, key, value, withNull, jsonOutAttrType))
            {
                LogErr("\nKXJson not surpport type: " + type.Name);
            }
        }
        return json;
    }

    /// <summary>Converts a node to a scalar or entity type; false when the type is not one this mapping handles.</summary>
    public static bool JSONNodeToBaseType(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            value = node is JsonObject ? node.ToString() : TextValue(node);
        }
        else if (type == typeof(int))
        {
            value = (int)NumberValue(node);
        }
        else if (type == typeof(double))
        {
            value = NumberValue(node);
        }
        else if (type == typeof(float))
        {
            value = (float)NumberValue(node);
        }
        else if (type == typeof(long))
        {
            value = long.TryParse(TextValue(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0L;
        }
        else if (type == typeof(bool))
        {
            value = BoolValue(node);
        }
        else if (type.IsEnum)
        {
            value = EnumValue(node, type);
        }
        else if (type != typeof(KXEntity) && IsCreatableEntity(type))
        {
            var entity = (KXEntity)Activator.CreateInstance(type)!;
            if (node is JsonObject json && KXEntityFieldTable.For(type).ReadsObjectsAsJson)
            {
                JSONObjectToKXEntity(json, entity);
            }
            else
            {
                entity.fromJson(node is JsonObject ? node.ToString() : TextValue(node));
            }
            value = entity;
        }
        else
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// Converts an array node to a <c>List&lt;T&gt;</c> of a handled element type. A node that is not
    /// an array is handled but gives no list (null). Null elements, and elements that cannot be
    /// converted, are left out.
    /// </summary>
    public static bool JSONNodeToList(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
        {
            return false;
        }
        var itemType = type.GetGenericArguments()[0];
        var entities = IsCreatableEntity(itemType);
        if (!entities && !IsHandledScalar(itemType))
        {
            return false;
        }
        if (node is not JsonArray array)
        {
            return true;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in array)
        {
            if (item.Kind == JsonNodeKind.Null)
            {
                continue;
            }
            if (entities)
            {
                var entity = (KXEntity)Activator.CreateInstance(itemType)!;
                if (item is JsonObject json)
                {
                    JSONObjectToKXEntity(json, entity);
                }
                list.Add(entity);
            }
            else if (JSONNodeToBaseType(item, itemType, out var converted))
            {
                list.Add(converted);
            }
        }
        value = list;
        return true;
    }

    /// <summary>
    /// Adds <paramref name="val"/> of a scalar or entity <paramref name="type"/> under <paramref name="key"/>
    /// (appends it when <paramref name="json"/> is an array); false when the type is not handled. An
    /// absent value, or a number JSON cannot hold, is left out (written as null with <paramref name="withNull"/>).
    /// </summary>
    public static bool BaseTypeAddToJSONNode(JsonNode json, Type type, string key, object? val, bool withNull, Type? jsonOutAttrType)
    {
        if (!IsWritableScalar(type))
        {
            return false;
        }
        var node = val == null ? null : ScalarNode(val, withNull, jsonOutAttrType);
        AddNode(json, key, node ?? (withNull ? JsonNull.Instance : null));
        return true;
    }

    /// <summary>Adds a list as an array of its elements by the scalar rules (absent and unhandled elements left out); false for a non-list type.</summary>
    public static bool ListAddToJSONNode(JsonNode json, Type type, string key, object? val, bool withNull, Type? jsonOutAttrType)
    {
        if (type == typeof(string) || !typeof(IList).IsAssignableFrom(type))
        {
            return false;
        }
        if (val is not IList list)
        {
            AddNode(json, key, withNull ? JsonNull.Instance : null);
            return true;
        }
        var array = new JsonArray();
        foreach (var item in list)
        {
            if (item != null && IsWritableScalar(item.GetType()) && ScalarNode(item, withNull, jsonOutAttrType) is { } node)
            {
                array.Add(node);
            }
        }
        AddNode(json, key, array);
        return true;
    }

    /// <summary>The elements of a JSON array text; an empty list when the text is not JSON or not an array.</summary>
    public static List<T> parseList<T>(string? jsonArrStr)
    {
        var result = new List<T>();
        if (jsonArrStr == null)
        {
            return result;
        }
        JsonNode root;
        try
        {
            root = JsonReader.Parse(jsonArrStr);
        }
        catch (JsonParseException)
        {
            return result;
        }
        if (root is not JsonArray array)
        {
            return result;
        }
        var entities = typeof(KXEntity).IsAssignableFrom(typeof(T));
        foreach (var item in array)
        {
            if (item.Kind == JsonNodeKind.Null)
            {
                continue;
            }
            if (entities)
            {
                var entity = Activator.CreateInstance<T>();
                var text = TextValue(item);
                ((KXEntity)(object)entity!).fromJson(text.Length > 0 ? text : item.ToString());
                result.Add(entity);
            }
            else if (JSONNodeToBaseType(item, typeof(T), out var converted))
            {
                result.Add((T)converted!);
            }
        }
        return result;
    }

    public static string listToString(IList? list)
    {
        var array = new JsonArray();
        if (list != null)
        {
            foreach (var item in list)
            {
                if (item != null)
                {
                    array.Add(new JSONObjectAll(item));
                }
            }
        }
        return array.ToString();
    }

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

    private static bool ReadIntoField(KXEntity obj, KXEntityField[] fields, string key, JsonNode value, ref bool ignored)
    {
        foreach (var field in fields)
        {
            if (!Matches(obj, field, key, ref ignored))
            {
                continue;
            }
            var readType = field.Type;
            if (obj.getParseKeyType(field.Name) is { } recorded && field.Type.IsAssignableFrom(recorded))
            {
                readType = recorded;
            }
            if (!JSONNodeToBaseType(value, readType, out var converted) && !JSONNodeToList(value, readType, out converted))
            {
                LogErr("KXJson not surpport type: " + readType.Name);
                continue;
            }
            try
            {
                if (converted == null)
                {
                    throw new InvalidOperationException($"{field.Name} takes a list and the value is not an array");
                }
                field.Set(obj, converted);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TargetInvocationException)
            {
                var message = (ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message;
                LogErr("KXJson SetValue(" + obj.toJson() + ", " + (value is JsonObject ? value.ToString() : TextValue(value)) + ") err: " + message);
            }
            return true;
        }
        return false;
    }

    private static bool Matches(KXEntity obj, KXEntityField field, string key, ref bool ignored)
    {
        var nameMatches = string.Equals(field.Name, key, StringComparison.OrdinalIgnoreCase);
        if (field.Annotations.Length == 0)
        {
            return nameMatches;
        }
        var keyMatches = false;
        var collected = 0;
        foreach (var annotation in field.Annotations)
        {
            if (annotation is JsonKeyIgnoreAttribute or JsonKeyInIgnoreAttribute)
            {
                ignored = true;
                break;
            }
            if (annotation is BaseKeyAttribute keyed
                && (keyed is JsonKeyAttribute or JsonKeyInAttribute || IsKind(keyed, obj._attrJsonKeyType) || IsKind(keyed, obj._attrJsonKeyInType)))
            {
                foreach (var piece in keyed.Key.Split('|'))
                {
                    if (collected++ < MaxReadingKeys && string.Equals(piece, key, StringComparison.OrdinalIgnoreCase))
                    {
                        keyMatches = true;
                    }
                }
            }
        }
        return !ignored && (keyMatches || nameMatches);
    }

    /// <summary>The key a field is written under, or null when it is not written.</summary>
    private static string? OutputKey(KXEntity obj, KXEntityField field, Type? perCall)
    {
        string? p = null, co = null, ck = null, jo = null, jk = null;
        foreach (var annotation in field.Annotations)
        {
            if (IsKind(annotation, perCall))
            {
                p = FirstKey(annotation);
            }
            else if (IsKind(annotation, obj._attrJsonKeyOutType))
            {
                co = FirstKey(annotation);
            }
            else if (IsKind(annotation, obj._attrJsonKeyType))
            {
                ck = FirstKey(annotation);
            }
            else if (annotation is JsonKeyIgnoreAttribute or JsonKeyOutIgnoreAttribute)
            {
                return null;
            }
            else if (annotation is JsonKeyAttribute)
            {
                jk = FirstKey(annotation);
            }
            else if (annotation is JsonKeyOutAttribute)
            {
                jo = FirstKey(annotation);
                break;
            }
        }
        return FirstNonEmpty(p, co, ck, jo, jk) ?? field.Name;
    }

    private static void StoreUnmatched(KXEntity obj, string key, JsonNode value)
    {
        switch (value)
        {
            case JsonObject json:
                obj._mapObj[key] = ReadParam(json);
                break;
            case JsonArray { Count: 0 }:
                break;
            case JsonArray array:
                if (ListByFirstElement(array) is { } list)
                {
                    obj._mapObj[key] = list;
                }
                else
                {
                    obj._mapObj.Remove(key);
                }
                break;
            default:
                obj._mapStr[key] = TextValue(value);
                break;
        }
    }

    private static IList? ListByFirstElement(JsonArray array)
    {
        IList list;
        Func<JsonNode, object> convert;
        switch (array[0])
        {
            case JsonString:
                (list, convert) = (new List<string>(array.Count), TextValue);
                break;
            case JsonNumber first when first.Text.Contains('.'):
                (list, convert) = (new List<double>(array.Count), n => NumberValue(n));
                break;
            case JsonNumber:
                (list, convert) = (new List<int>(array.Count), n => (int)NumberValue(n));
                break;
            case JsonBool:
                (list, convert) = (new List<bool>(array.Count), n => BoolValue(n));
                break;
            case JsonObject:
                (list, convert) = (new List<KXParam>(array.Count), n => n is JsonObject o ? ReadParam(o) : new KXParam(n.ToString()));
                break;
            default:
                return null;
        }
        foreach (var item in array)
        {
            if (item.Kind != JsonNodeKind.Null)
            {
                list.Add(convert(item));
            }
        }
        return list;
    }

    private static KXParam ReadParam(JsonObject json)
    {
        var param = new KXParam();
        JSONObjectToKXEntity(json, param);
        return param;
    }

    private static JsonNode? ScalarNode(object val, bool withNull, Type? jsonOutAttrType) => val switch
    {
        string s => new JsonString(s),
        int i => JsonNumber.FromInteger(i),
        long l => JsonNumber.FromInteger(l),
        Enum e => JsonNumber.FromInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture)),
        // A float is written from its own shortest text, not from its widened double.
        float f => float.IsFinite(f) ? new JsonNumber(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)) : null,
        double d => double.IsFinite(d) ? new JsonNumber(d) : null,
        bool b => JsonBool.Of(b),
        KXEntity e => KXEntityToJSONObject(e, withNull, jsonOutAttrType),
        _ => null,
    };

    private static void AddNode(JsonNode json, string key, JsonNode? node)
    {
        if (node == null)
        {
            return;
        }
        if (json is JsonArray array)
        {
            array.Add(node);
        }
        else
        {
            ((JsonObject)json).Set(key, node);
        }
    }

    private static bool IsHandledScalar(Type type) => IsPrimitive(type) || (type != typeof(KXEntity) && IsCreatableEntity(type));

    private static bool IsPrimitive(Type type) =>
        type == typeof(string) || type == typeof(int) || type == typeof(long) || type == typeof(float)
        || type == typeof(double) || type == typeof(bool) || type.IsEnum;

    /// <summary>Any entity can be written; reading needs one that can be made.</summary>
    private static bool IsWritableScalar(Type type) => IsPrimitive(type) || typeof(KXEntity).IsAssignableFrom(type);

    private static bool IsCreatableEntity(Type type) =>
        typeof(KXEntity).IsAssignableFrom(type) && s_creatable.GetOrAdd(type, static t => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);

    private static bool IsKind(Attribute annotation, Type? kind) =>
        kind != null && annotation is BaseKeyAttribute && kind.IsInstanceOfType(annotation);

    private static string FirstKey(Attribute annotation)
    {
        var key = ((BaseKeyAttribute)annotation).Key ?? "";
        var bar = key.IndexOf('|');
        return bar < 0 ? key : key[..bar];
    }

    private static string? FirstNonEmpty(params string?[] keys) => keys.FirstOrDefault(k => !string.IsNullOrEmpty(k));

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
