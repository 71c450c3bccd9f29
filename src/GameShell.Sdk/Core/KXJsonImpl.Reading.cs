using System.Collections;
using System.Globalization;
using System.Reflection;
using GameShell.Platform.Json;

namespace KXSDK;

/// <summary>Reading: JSON text and nodes into entities, fields, lists and the loose maps.</summary>
public static partial class KXJsonImpl
{
    // More keys than this on one field's annotations are not looked at.
    private const int MaxReadingKeys = 100;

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
    /// an array is handled but gives no list (null). For entity elements, every element gives one
    /// entity, left empty when the element is not an object (null included); for other element types,
    /// null elements and elements that cannot be converted are left out.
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
            if (entities)
            {
                var entity = (KXEntity)Activator.CreateInstance(itemType)!;
                if (item is JsonObject json)
                {
                    JSONObjectToKXEntity(json, entity);
                }
                list.Add(entity);
            }
            else if (item.Kind != JsonNodeKind.Null && JSONNodeToBaseType(item, itemType, out var converted))
            {
                list.Add(converted);
            }
        }
        value = list;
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

    private static IList? ListByFirstElement(JsonArray array) => array[0] switch
    {
        JsonString => Converted(array, TextValue),
        JsonNumber first when first.Text.Contains('.') => Converted(array, NumberValue),
        JsonNumber => Converted(array, static n => (int)NumberValue(n)),
        JsonBool => Converted(array, BoolValue),
        JsonObject => Converted(array, static n => n is JsonObject o ? ReadParam(o) : new KXParam(n.ToString())),
        _ => null,
    };

    /// <summary>Every element but nulls, converted; typed, so numbers and flags are not boxed on the way.</summary>
    private static List<T> Converted<T>(JsonArray array, Func<JsonNode, T> convert)
    {
        var list = new List<T>(array.Count);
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
        // Most members of a nested object are texts: room for all of them spares the map's regrowth.
        param._mapStr.EnsureCapacity(json.Count);
        JSONObjectToKXEntity(json, param);
        return param;
    }
}
