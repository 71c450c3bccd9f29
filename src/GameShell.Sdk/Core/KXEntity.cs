using System.Collections;

namespace KXSDK;

/// <summary>
/// A bag of string values and object values under case-insensitive keys (insertion order kept; a
/// replaced value keeps its place), which subclasses extend with typed public fields mapped to
/// JSON keys. Reads JSON object text, writes compact JSON text and URL queries, and offers lenient
/// typed getters. Values in the maps are never null: storing null removes the key.
/// </summary>
public class KXEntity
{
    /// <summary>Reading types for declared fields, by field name (see <see cref="setParseKeyType"/>); made on first use, as few entities need one.</summary>
    protected internal OrderedDictionary<string, Type>? _mapKeyType;

    protected internal readonly OrderedDictionary<string, string> _mapStr = new(StringComparer.OrdinalIgnoreCase);

    protected internal readonly OrderedDictionary<string, object> _mapObj = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>An extra annotation kind this instance treats like <see cref="JsonKeyAttribute"/>.</summary>
    protected internal Type? _attrJsonKeyType;

    /// <summary>An extra annotation kind this instance treats like <see cref="JsonKeyInAttribute"/>.</summary>
    protected internal Type? _attrJsonKeyInType;

    /// <summary>An extra annotation kind this instance treats as an output key.</summary>
    protected internal Type? _attrJsonKeyOutType;

    public KXEntity()
    {
    }

    /// <summary>Reads <paramref name="jsonStr"/> with this class's own reading rule.</summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text is not JSON.</exception>
    public KXEntity(string? jsonStr)
    {
        // The virtual call is the point: a subclass's reading rule applies to its constructor's text.
        fromJson(jsonStr);
    }

    /// <summary>A deep copy of <paramref name="entity"/> through its JSON text.</summary>
    public KXEntity(KXEntity? entity)
    {
        if (entity != null)
        {
            fromJson(entity.toJson());
        }
    }

    /// <summary>The value under <paramref name="key"/> as text (see <see cref="get(string)"/>); setting is <see cref="put"/>.</summary>
    public string? this[string key]
    {
        get => get(key);
        set => put(key, value);
    }

    public static implicit operator string?(KXEntity? entity) => entity?.toJson();

    /// <summary>
    /// Explicit, unlike the other direction: with both implicit, a call such as
    /// <c>new KXEntity(param)</c> could not choose between the copy and the text constructor.
    /// </summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text is not JSON.</exception>
    public static explicit operator KXEntity?(string? jsonStr) => jsonStr == null ? null : new KXEntity(jsonStr);

    /// <summary>
    /// Reads a JSON object text into this entity; values the text does not mention stay. Texts
    /// shorter than two characters and non-object roots change nothing.
    /// </summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text is not JSON; nothing is changed.</exception>
    public virtual void fromJson(string? jsonStr) => KXJsonUtil.JsonStringToKXEntity(jsonStr, this);

    /// <summary>Compact JSON text of the declared fields, then the string map, then the object map.</summary>
    public virtual string toJson() => KXJsonUtil.KXEntityToJsonStringWithoutNull(this, null);

    /// <summary>Like <see cref="toJson()"/>, with annotations of kind <typeparamref name="T"/> naming output keys.</summary>
    public virtual string toJson<T>() where T : BaseKeyAttribute => KXJsonUtil.KXEntityToJsonStringWithoutNull(this, typeof(T));

    /// <summary>The same text as <see cref="toJson()"/>: absent values are left out, not written as null.</summary>
    public string toJsonWithNull() => toJson();

    public override string ToString() => toJson();

    public string ToUrlQuery() => KXUrlImpl.ToUrlQuery(this);

    /// <summary><paramref name="url"/> ("null" when absent), then "&amp;" or "?", then the query (the separator even when it is empty).</summary>
    public string FillUrl(string? url) => (url ?? "null") + (url != null && url.Contains('?') ? "&" : "?") + ToUrlQuery();

    /// <summary>Reads the field named <paramref name="key"/> as <paramref name="type"/> (when the field's type accepts it); null forgets it.</summary>
    public void setParseKeyType(string? key, Type? type)
    {
        if (key == null)
        {
            return;
        }
        if (type == null)
        {
            _mapKeyType?.Remove(key);
        }
        else
        {
            _mapKeyType ??= new OrderedDictionary<string, Type>(StringComparer.OrdinalIgnoreCase);
            _mapKeyType[key] = type;
        }
    }

    public Type? getParseKeyType(string? key) => key != null && _mapKeyType != null && _mapKeyType.TryGetValue(key, out var type) ? type : null;

    public void setCustomAttributeJsonKey<T>() where T : BaseKeyAttribute => _attrJsonKeyType = typeof(T);

    /// <exception cref="ArgumentException"><paramref name="type"/> is not a key annotation kind.</exception>
    public void setCustomAttributeJsonKeyType(Type? type) => _attrJsonKeyType = CheckKind(type);

    public void setCustomAttributeJsonKeyNull() => _attrJsonKeyType = null;

    public Type? getCustomAttributeJsonKey() => _attrJsonKeyType;

    public void setCustomAttributeJsonKeyIn<T>() where T : BaseKeyAttribute => _attrJsonKeyInType = typeof(T);

    /// <exception cref="ArgumentException"><paramref name="type"/> is not a key annotation kind.</exception>
    public void setCustomAttributeJsonKeyInType(Type? type) => _attrJsonKeyInType = CheckKind(type);

    public void setCustomAttributeJsonKeyInNull() => _attrJsonKeyInType = null;

    public Type? getCustomAttributeJsonKeyIn() => _attrJsonKeyInType;

    public void setCustomAttributeJsonKeyOut<T>() where T : BaseKeyAttribute => _attrJsonKeyOutType = typeof(T);

    /// <exception cref="ArgumentException"><paramref name="type"/> is not a key annotation kind.</exception>
    public void setCustomAttributeJsonKeyOutType(Type? type) => _attrJsonKeyOutType = CheckKind(type);

    public void setCustomAttributeJsonKeyOutNull() => _attrJsonKeyOutType = null;

    public Type? getCustomAttributeJsonKeyOut() => _attrJsonKeyOutType;

    /// <summary>The live string map.</summary>
    public OrderedDictionary<string, string> getDictionary() => _mapStr;

    /// <summary>The live object map.</summary>
    public OrderedDictionary<string, object> getDictionaryObj() => _mapObj;

    /// <summary>Sets a string value; a null value removes the key, a null key does nothing.</summary>
    public KXEntity put(string? key, string? val)
    {
        Store(_mapStr, key, val);
        return this;
    }

    /// <summary>Sets an object value; a null value removes the key, a null key does nothing.</summary>
    public KXEntity putObj(string? key, object? val)
    {
        Store(_mapObj, key, val);
        return this;
    }

    /// <summary>Reads <paramref name="param"/>'s JSON into this entity (nothing when absent).</summary>
    public KXEntity from(KXEntity? param)
    {
        if (param != null)
        {
            fromJson(param.toJson());
        }
        return this;
    }

    /// <summary>
    /// The text under <paramref name="key"/>: the string map first, then a declared field (a field
    /// of exactly this name decides alone; otherwise the first present field whose name matches
    /// ignoring case), then the object map (lists as <see cref="listToString"/>). Null when absent.
    /// </summary>
    public string? get(string? key)
    {
        if (key == null)
        {
            return null;
        }
        if (_mapStr.TryGetValue(key, out var text))
        {
            return text;
        }
        var table = KXEntityFieldTable.For(GetType());
        if (key.Length > 0 && table.FindExact(key) is { } exact)
        {
            return exact.Get(this) is { } value ? KXJsonImpl.TextOf(value) : null;
        }
        foreach (var field in table.Fields)
        {
            if (string.Equals(field.Name, key, StringComparison.OrdinalIgnoreCase) && field.Get(this) is { } value)
            {
                return KXJsonImpl.TextOf(value);
            }
        }
        return _mapObj.TryGetValue(key, out var obj) ? KXJsonImpl.TextOf(obj) : null;
    }

    /// <summary><see cref="parseValue{T}"/> of <see cref="get(string)"/>.</summary>
    public T get<T>(string? key, T defaultValue) => parseValue(get(key), defaultValue);

    public object? getObj(string? key) => key != null && _mapObj.TryGetValue(key, out var obj) ? obj : null;

    /// <summary>
    /// Text to a value: absent text gives <paramref name="defaultValue"/>; numbers parse in the
    /// invariant culture (white space and a sign allowed) or give the default; booleans are true
    /// exactly for "true" or "1" (any case) and false for any other text; entities are read by
    /// their own rule; other types give the default.
    /// </summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">An entity type and text that is not JSON.</exception>
    public static T parseValue<T>(string? str, T defaultValue) => KXJsonImpl.ParseValue(str, defaultValue);

    /// <summary>The elements of a JSON array text as <typeparamref name="T"/>; an empty list for bad text or a non-array.</summary>
    public static List<T> parseList<T>(string? jsonArrStr) => KXJsonUtil.parseList<T>(jsonArrStr);

    /// <summary>A JSON array of the items' plain texts, unquoted ("[a,b]"); "[]" for an absent or empty list.</summary>
    public static string listToString(IList? list) => KXJsonUtil.listToString(list);

    private static void Store<T>(OrderedDictionary<string, T> map, string? key, T? val)
        where T : class
    {
        if (key == null)
        {
            return;
        }
        if (val == null)
        {
            map.Remove(key);
        }
        else
        {
            map[key] = val;
        }
    }

    private static Type? CheckKind(Type? type) =>
        type == null || typeof(BaseKeyAttribute).IsAssignableFrom(type)
            ? type
            : throw new ArgumentException($"{type.Name} is not a key annotation kind (it does not derive from BaseKeyAttribute).", nameof(type));
}
