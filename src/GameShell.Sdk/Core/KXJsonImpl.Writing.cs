using System.Collections;
using System.Globalization;
using System.Text;
using GameShell.Platform.Json;

namespace KXSDK;

/// <summary>Writing: entities, fields and lists into JSON nodes and text.</summary>
public static partial class KXJsonImpl
{
    public static string KXEntityToJsonString(KXEntity obj, bool withNull, Type? jsonOutAttrType)
    {
        if (withNull)
        {
            return KXEntityToJSONObject(obj, withNull, jsonOutAttrType).ToString();
        }
        var output = new StringBuilder(256);
        WriteEntity(output, obj, jsonOutAttrType);
        return output.ToString();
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

    /// <summary>Any entity can be written; reading needs one that can be made.</summary>
    private static bool IsWritableScalar(Type type) => IsPrimitive(type) || typeof(KXEntity).IsAssignableFrom(type);

    private static string FirstKey(Attribute annotation)
    {
        var key = ((BaseKeyAttribute)annotation).Key ?? "";
        var bar = key.IndexOf('|');
        return bar < 0 ? key : key[..bar];
    }

    private static string? FirstNonEmpty(params string?[] keys) => keys.FirstOrDefault(k => !string.IsNullOrEmpty(k));

    /// <summary>
    /// Writes the text of <see cref="KXEntityToJSONObject"/> straight out when no two members can
    /// share a key (no declared fields, no key in both maps), which spares a node per value; an
    /// entity whose members may meet goes through the tree, where a later member replaces an
    /// earlier one in place.
    /// </summary>
    private static void WriteEntity(StringBuilder output, KXEntity obj, Type? perCall)
    {
        if (KXEntityFieldTable.For(obj.GetType()).Fields.Length > 0 || MapsShareAKey(obj))
        {
            KXEntityToJSONObject(obj, false, perCall).WriteTo(output);
            return;
        }
        output.Append('{');
        var first = true;
        foreach (var (key, value) in obj._mapStr)
        {
            WriteKey(output, key, ref first);
            JsonWriter.WriteString(output, value);
        }
        foreach (var (key, value) in obj._mapObj)
        {
            var type = value.GetType();
            if (IsWritableScalar(type))
            {
                if (IsWritten(value))
                {
                    WriteKey(output, key, ref first);
                    WriteScalar(output, value, perCall);
                }
            }
            else if (type != typeof(string) && value is IList list)
            {
                WriteKey(output, key, ref first);
                WriteList(output, list, perCall);
            }
            else
            {
                LogErr("\nKXJson not surpport type: " + type.Name);
            }
        }
        output.Append('}');
    }

    private static bool MapsShareAKey(KXEntity obj)
    {
        foreach (var key in obj._mapObj.Keys)
        {
            if (obj._mapStr.ContainsKey(key))
            {
                return true;
            }
        }
        return false;
    }

    private static void WriteKey(StringBuilder output, string key, ref bool first)
    {
        if (!first)
        {
            output.Append(',');
        }
        first = false;
        JsonWriter.WriteString(output, key);
        output.Append(':');
    }

    private static void WriteList(StringBuilder output, IList list, Type? perCall)
    {
        // The lists reading makes most often, walked typed: an int is not boxed to be written.
        switch (list)
        {
            case List<string> texts:
                WriteItems(output, texts, static (o, t) => JsonWriter.WriteString(o, t));
                return;
            case List<int> numbers:
                WriteItems(output, numbers, static (o, n) => o.Append(n.ToString(CultureInfo.InvariantCulture)));
                return;
        }
        output.Append('[');
        var first = true;
        foreach (var item in list)
        {
            if (item != null && IsWritableScalar(item.GetType()) && IsWritten(item))
            {
                if (!first)
                {
                    output.Append(',');
                }
                first = false;
                WriteScalar(output, item, perCall);
            }
        }
        output.Append(']');
    }

    private static void WriteItems<T>(StringBuilder output, List<T> items, Action<StringBuilder, T> write)
    {
        output.Append('[');
        var first = true;
        foreach (var item in items)
        {
            if (item != null)
            {
                if (!first)
                {
                    output.Append(',');
                }
                first = false;
                write(output, item);
            }
        }
        output.Append(']');
    }

    /// <summary>False for the values <see cref="ScalarNode"/> leaves out: numbers JSON cannot hold.</summary>
    private static bool IsWritten(object val) => val switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        _ => true,
    };

    /// <summary>The text of <see cref="ScalarNode"/>'s node for a value it writes.</summary>
    private static void WriteScalar(StringBuilder output, object val, Type? perCall)
    {
        switch (val)
        {
            case string s:
                JsonWriter.WriteString(output, s);
                break;
            case int i:
                output.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case long l:
                output.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            case bool b:
                output.Append(b ? "true" : "false");
                break;
            case KXEntity e:
                WriteEntity(output, e, perCall);
                break;
            default:
                ScalarNode(val, false, perCall)!.WriteTo(output);
                break;
        }
    }
}
