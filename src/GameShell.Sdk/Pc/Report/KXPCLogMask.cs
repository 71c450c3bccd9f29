using System.Text;
using GameShell.Platform.Json;

namespace KXSDK;

/// <summary>
/// Hides credentials (tokens, OAuth data, signing keys, passwords) in texts bound for the log: the
/// values under such keys in JSON text, in a URL query or in a form body become "***".
/// </summary>
public static class KXPCLogMask
{
    public const string Hidden = "***";

    private static readonly string[] s_secretParts = ["token", "oauth", "secret", "passw", "sign", "ticket", "credential"];

    /// <summary>True for keys whose values are credentials.</summary>
    public static bool IsSecretKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }
        var lower = key.ToLowerInvariant();
        return lower.EndsWith("key", StringComparison.Ordinal) || s_secretParts.Any(part => lower.Contains(part, StringComparison.Ordinal));
    }

    /// <summary>The text with credential values hidden: JSON text, a URL or a bare query; any other text unchanged.</summary>
    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }
        var trimmed = text.TrimStart();
        if (trimmed.StartsWith('{') || trimmed.StartsWith('['))
        {
            try
            {
                var root = JsonReader.Parse(text);
                return MaskNode(root) ? root.ToString() : text;
            }
            catch (JsonParseException)
            {
                return Hidden;
            }
        }
        return text.Contains('=') ? MaskQuery(text) : text;
    }

    /// <summary>The JSON text of <paramref name="entity"/> with credential values hidden.</summary>
    public static string Mask(KXEntity? entity) => entity == null ? "" : Mask(entity.toJson());

    private static bool MaskNode(JsonNode node)
    {
        var changed = false;
        if (node is JsonObject obj)
        {
            foreach (var (key, value) in obj.ToList())
            {
                if (IsSecretKey(key) && value is not JsonNull)
                {
                    obj.Set(key, new JsonString(Hidden));
                    changed = true;
                }
                else
                {
                    changed |= MaskNode(value);
                }
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var item in array)
            {
                changed |= MaskNode(item);
            }
        }
        return changed;
    }

    private static string MaskQuery(string text)
    {
        var start = text.IndexOf('?') + 1;
        var output = new StringBuilder(text, 0, start, text.Length);
        var pairs = text[start..].Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            if (i > 0)
            {
                output.Append('&');
            }
            var eq = pairs[i].IndexOf('=');
            var key = eq < 0 ? pairs[i] : Uri.UnescapeDataString(pairs[i][..eq].Replace('+', ' '));
            output.Append(eq >= 0 && IsSecretKey(key) ? pairs[i][..(eq + 1)] + Hidden : pairs[i]);
        }
        return output.ToString();
    }
}
