using System.Text;
using System.Text.Json;

namespace GameShell;

/// <summary>
/// Reads the resource version manifest field by field from its UTF-8 bytes. Every host-mode start
/// reads one, up to 100k entries, and the serializer's first use costs tens of milliseconds of
/// compiling: its metadata for the record's fields is generic code that the shell's precompiled
/// image cannot hold. This reader is plain code of the shell over the framework's JSON reader.
/// It reads what the serializer reads, the same way: keys match field names exactly, unknown keys
/// and whatever they hold are skipped, the last of repeated keys wins, numbers are parsed by the
/// reader's own integer parsing. Whatever it is not sure of (a value of another kind than its
/// field's, an escaped key, a null in a list, text that is not JSON) it refuses, and the caller
/// hands the input to the serializer, whose result or error stands as before.
/// </summary>
internal static class ResVersionConfigReader
{
    // Throws on text that cannot be UTF-8 (a lone surrogate), as the serializer's own transcoding does.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The manifest in <paramref name="utf8"/> (no byte-order mark), or none when the serializer must read it.</summary>
    public static ResVersionConfig? TryRead(ReadOnlySpan<byte> utf8)
    {
        // The default options are the serializer's: depth 64, no comments, no trailing commas, one value.
        var reader = new Utf8JsonReader(utf8);
        try
        {
            var manifest = new ResVersionConfig();
            return reader.Read() && reader.TokenType == JsonTokenType.StartObject && TryReadManifest(ref reader, manifest)
                && !reader.Read()
                ? manifest
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A string value that is not valid UTF-8 or UTF-16 once unescaped.
            return null;
        }
    }

    /// <summary>The manifest in the text <paramref name="json"/>, or none when the serializer must read it.</summary>
    public static ResVersionConfig? TryRead(string json)
    {
        byte[] utf8;
        try
        {
            utf8 = s_strictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
        return TryRead(utf8);
    }

    private static bool TryReadManifest(ref Utf8JsonReader reader, ResVersionConfig manifest)
    {
        while (TryNextKey(ref reader, out var key))
        {
            var read = key.SequenceEqual("ResVersion"u8) ? TryString(ref reader, ref manifest.ResVersion)
                : key.SequenceEqual("ResVersion_Examine"u8) ? TryString(ref reader, ref manifest.ResVersion_Examine)
                : key.SequenceEqual("Version"u8) ? TryString(ref reader, ref manifest.Version)
                : key.SequenceEqual("Version_Examine"u8) ? TryString(ref reader, ref manifest.Version_Examine)
                : key.SequenceEqual("CheckVersion"u8) ? TryString(ref reader, ref manifest.CheckVersion)
                : key.SequenceEqual("Packers"u8) ? TryList(ref reader, ref manifest.Packers, static () => new PackResConfig())
                : key.SequenceEqual("Packers_Examine"u8) ? TryList(ref reader, ref manifest.Packers_Examine, static () => new PackResConfig())
                : key.SequenceEqual("Patchs"u8) ? TryList(ref reader, ref manifest.Patchs, static () => new ResConfig())
                : key.SequenceEqual("MinShellVersion"u8) ? TryString(ref reader, ref manifest.MinShellVersion)
                : Skip(ref reader);
            if (!read)
            {
                return false;
            }
        }
        return reader.TokenType == JsonTokenType.EndObject;
    }

    private static bool TryReadEntry(ref Utf8JsonReader reader, ResConfig entry)
    {
        // A patch entry has no pack fields: those keys are unknown to it and skipped.
        var pack = entry as PackResConfig;
        while (TryNextKey(ref reader, out var key))
        {
            var read = key.SequenceEqual("Name"u8) ? TryString(ref reader, ref entry.Name)
                : key.SequenceEqual("Size"u8) ? TryInt64(ref reader, ref entry.Size)
                : key.SequenceEqual("MD5"u8) ? TryString(ref reader, ref entry.MD5)
                : pack == null ? Skip(ref reader)
                : key.SequenceEqual("PackName"u8) ? TryString(ref reader, ref pack.PackName)
                : key.SequenceEqual("Version"u8) ? TryInt32(ref reader, ref pack.Version)
                : key.SequenceEqual("SplitCount"u8) ? TryInt32(ref reader, ref pack.SplitCount)
                : Skip(ref reader);
            if (!read)
            {
                return false;
            }
        }
        return reader.TokenType == JsonTokenType.EndObject;
    }

    /// <summary>
    /// Moves from a key's value (or the object's start) to the next key and on to its value, giving
    /// the key's bytes; false at the object's end, or at a key with escapes, which is then refused
    /// (the reader is not left at the object's end).
    /// </summary>
    private static bool TryNextKey(ref Utf8JsonReader reader, out ReadOnlySpan<byte> key)
    {
        key = default;
        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName || reader.ValueIsEscaped)
        {
            return false;
        }
        // The input is one span, so the key's bytes stay valid after the reader moves on.
        key = reader.ValueSpan;
        return reader.Read();
    }

    private static bool TryList<T>(ref Utf8JsonReader reader, ref List<T>? field, Func<T> create) where T : ResConfig
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            field = null;
            return true;
        }
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            return false;
        }
        var list = new List<T>();
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            var entry = create();
            if (!TryReadEntry(ref reader, entry))
            {
                return false;
            }
            list.Add(entry);
        }
        if (reader.TokenType != JsonTokenType.EndArray)
        {
            return false;
        }
        field = list;
        return true;
    }

    private static bool TryString(ref Utf8JsonReader reader, ref string? field)
    {
        if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null))
        {
            return false;
        }
        field = reader.GetString();
        return true;
    }

    private static bool TryInt32(ref Utf8JsonReader reader, ref int field) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out field);

    private static bool TryInt64(ref Utf8JsonReader reader, ref long field) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out field);

    private static bool Skip(ref Utf8JsonReader reader)
    {
        reader.Skip();
        return true;
    }
}
