using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace GameShell;

/// <summary>
/// Base of the JSON configuration records: each public field is one key, spelled exactly as the
/// field (case-sensitive); absent keys keep the field's default and unknown keys are skipped.
/// </summary>
public abstract class Config
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        // The texts are largely Chinese; keep them readable in written records.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        // The shell's records from build-time metadata; records of the hot-update code by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ConfigJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The record as JSON text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, GetType(), s_options);

    /// <summary>A new record read from JSON text.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of the record's shape.</exception>
    public static T ToObject<T>(string str) where T : Config => ToObject(str, static json => (T?)ConfigReader.TryRead(typeof(T), json));

    /// <summary>A new record read from UTF-8 JSON bytes; a leading byte-order mark is skipped.</summary>
    /// <exception cref="JsonException">The bytes are not a JSON object of the record's shape.</exception>
    public static T ToObject<T>(ReadOnlySpan<byte> utf8) where T : Config =>
        ToObject(utf8, static json => (T?)ConfigReader.TryRead(typeof(T), json));

    /// <summary>
    /// A new record read from JSON text by <paramref name="reader"/> (a fast reader, see
    /// <see cref="ConfigReader"/>), or by the serializer where that gives none.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object of the record's shape.</exception>
    internal static T ToObject<T>(string str, Func<string, T?> reader) where T : Config
    {
        ArgumentNullException.ThrowIfNull(str);
        return reader(str) ?? JsonSerializer.Deserialize<T>(str, s_options) ?? throw NotAnObject<T>();
    }

    /// <summary>
    /// A new record read from UTF-8 JSON bytes (a leading byte-order mark is skipped) by
    /// <paramref name="reader"/>, or by the serializer where that gives none.
    /// </summary>
    /// <exception cref="JsonException">The bytes are not a JSON object of the record's shape.</exception>
    internal static T ToObject<T>(ReadOnlySpan<byte> utf8, Func<ReadOnlySpan<byte>, T?> reader) where T : Config
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }
        return reader(utf8) ?? JsonSerializer.Deserialize<T>(utf8, s_options) ?? throw NotAnObject<T>();
    }

    /// <summary>A new record read from standard Base64 of UTF-8 JSON text.</summary>
    /// <exception cref="FormatException">The text is not valid Base64.</exception>
    /// <exception cref="JsonException">The decoded text is not a JSON object of the record's shape.</exception>
    public static T ToObjectByBase64String<T>(string str) where T : Config
    {
        ArgumentNullException.ThrowIfNull(str);
        PacksRuntime.Current.Counters.Decoded(typeof(T));
        return ToObject<T>(Encoding.UTF8.GetString(Convert.FromBase64String(str)));
    }

    private static JsonException NotAnObject<T>() => new($"Expected a JSON object for {typeof(T).Name}, got null.");

    /// <summary>Copies every public field of <paramref name="config"/> that this record has with the same name and type.</summary>
    /// <returns>How many fields were copied.</returns>
    public int Merge(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var count = 0;
        foreach (var field in config.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            count += Merge(config, field);
        }
        return count;
    }

    /// <summary>Copies one field of <paramref name="config"/> into the first non-array field of this record with the same name and type.</summary>
    /// <returns>1 if copied, else 0.</returns>
    public int Merge(Config config, FieldInfo fieldInfo)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(fieldInfo);
        var type = GetType();
        var target = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(f => !f.FieldType.IsArray && f.Name == fieldInfo.Name && f.FieldType == fieldInfo.FieldType);
        if (target == null)
        {
            return 0;
        }
        var value = fieldInfo.GetValue(config);
        var property = type.GetProperty(target.Name, BindingFlags.Public | BindingFlags.Instance);
        if (property?.SetMethod is { IsPublic: true })
        {
            property.SetValue(this, value);
        }
        else
        {
            target.SetValue(this, value);
        }
        return 1;
    }
}
