using System.Text;

namespace KXSDK;

/// <summary>URL queries of entities and the escaping they use.</summary>
public static class KXUrlImpl
{
    // Printable ASCII characters that are escaped besides everything outside 0x20-0x7E.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// UTF-8 bytes of <paramref name="str"/>: space as "+", bytes outside 0x20-0x7E and the reserved
    /// characters as "%" and two lower-case hex digits, the rest as they are; "" for absent text.
    /// </summary>
    public static string UrlEncode(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return "";
        }
        var output = new StringBuilder(str.Length);
        foreach (var b in Encoding.UTF8.GetBytes(str))
        {
            if (b == ' ')
            {
                output.Append('+');
            }
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b))
            {
                output.Append('%').Append(b.ToString("x2"));
            }
            else
            {
                output.Append((char)b);
            }
        }
        return output.ToString();
    }

    /// <summary>key=value pairs joined by "&amp;": declared fields, then the string map, then the object map; "" for an absent entity.</summary>
    public static string ToUrlQuery(KXEntity? entity)
    {
        if (entity == null)
        {
            return "";
        }
        var pairs = new List<string>();
        foreach (var field in KXEntityFieldTable.For(entity.GetType()).Fields)
        {
            if (QueryKey(entity, field) is { } key && field.Get(entity) is { } value)
            {
                pairs.Add(UrlEncode(key) + "=" + UrlEncode(KXJsonImpl.TextOf(value)));
            }
        }
        foreach (var (key, value) in entity._mapStr)
        {
            if (key.Length > 0)
            {
                pairs.Add(UrlEncode(key) + "=" + UrlEncode(value));
            }
        }
        foreach (var (key, value) in entity._mapObj)
        {
            if (key.Length > 0)
            {
                pairs.Add(UrlEncode(key) + "=" + UrlEncode(KXJsonImpl.TextOf(value)));
            }
        }
        return string.Join("&", pairs);
    }

    /// <summary>The whole key text of the deciding annotation (not split at "|"), or null when the field is ignored.</summary>
    private static string? QueryKey(KXEntity entity, KXEntityField field)
    {
        string? ck = null, co = null, jo = null, jk = null;
        foreach (var annotation in field.Annotations)
        {
            if (annotation is JsonKeyIgnoreAttribute)
            {
                return null;
            }
            if (annotation is not BaseKeyAttribute keyed)
            {
                continue;
            }
            if (entity._attrJsonKeyType?.IsInstanceOfType(keyed) == true)
            {
                ck = keyed.Key;
            }
            if (entity._attrJsonKeyOutType?.IsInstanceOfType(keyed) == true)
            {
                co = keyed.Key;
            }
            if (keyed is JsonKeyOutAttribute)
            {
                jo = keyed.Key;
            }
            if (keyed is JsonKeyAttribute)
            {
                jk = keyed.Key;
            }
        }
        return new[] { co, ck, jo, jk }.FirstOrDefault(k => !string.IsNullOrEmpty(k)) ?? field.Name;
    }
}
