using System.Text;

namespace GameShell;

/// <summary>
/// Reads the resource version manifest field by field from its UTF-8 bytes, without the
/// serializer: every host-mode start reads one, up to 100k entries, and on first use the
/// serializer and the framework's JSON reader run generic code that no precompiled image holds.
/// It reads as the serializer does: keys match field names exactly, unknown keys and whatever they
/// hold are skipped, the last of repeated keys wins, integer fields take integers in their range.
/// What it is not sure of (a value of another kind than its field's, a null in a list, anything
/// <see cref="StrictJsonCursor"/> refuses) it leaves to the caller, which hands the input to the
/// serializer, whose result or error stands as before.
/// </summary>
internal static class ResVersionConfigReader
{
    // Throws on text that cannot be UTF-8 (a lone surrogate), as the serializer's own transcoding does.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The manifest in <paramref name="utf8"/> (no byte-order mark), or none when the serializer must read it.</summary>
    public static ResVersionConfig? TryRead(ReadOnlySpan<byte> utf8)
    {
        var json = new StrictJsonCursor(utf8);
        var manifest = new ResVersionConfig();
        return TryReadManifest(ref json, manifest) && json.AtEnd() ? manifest : null;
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

    private static bool TryReadManifest(ref StrictJsonCursor json, ResVersionConfig manifest)
    {
        if (!json.TryEnterObject())
        {
            return false;
        }
        var first = true;
        while (json.TryNextMember(ref first, out var key))
        {
            var read = key.SequenceEqual("ResVersion"u8) ? json.TryString(ref manifest.ResVersion)
                : key.SequenceEqual("ResVersion_Examine"u8) ? json.TryString(ref manifest.ResVersion_Examine)
                : key.SequenceEqual("Version"u8) ? json.TryString(ref manifest.Version)
                : key.SequenceEqual("Version_Examine"u8) ? json.TryString(ref manifest.Version_Examine)
                : key.SequenceEqual("CheckVersion"u8) ? json.TryString(ref manifest.CheckVersion)
                : key.SequenceEqual("Packers"u8) ? TryList(ref json, ref manifest.Packers, static () => new PackResConfig())
                : key.SequenceEqual("Packers_Examine"u8) ? TryList(ref json, ref manifest.Packers_Examine, static () => new PackResConfig())
                : key.SequenceEqual("Patchs"u8) ? TryList(ref json, ref manifest.Patchs, static () => new ResConfig())
                : key.SequenceEqual("MinShellVersion"u8) ? json.TryString(ref manifest.MinShellVersion)
                : json.TrySkipValue();
            if (!read)
            {
                return false;
            }
        }
        return !json.Refused;
    }

    private static bool TryList<T>(ref StrictJsonCursor json, ref List<T>? field, Func<T> create) where T : ResConfig
    {
        if (json.TryNull())
        {
            field = null;
            return true;
        }
        if (!json.TryEnterArray())
        {
            return false;
        }
        var list = new List<T>();
        var first = true;
        while (json.TryNextElement(ref first))
        {
            var entry = create();
            if (!TryReadEntry(ref json, entry))
            {
                return false;
            }
            list.Add(entry);
        }
        field = list;
        return !json.Refused;
    }

    private static bool TryReadEntry(ref StrictJsonCursor json, ResConfig entry)
    {
        // A null entry goes to the serializer, which keeps it in the list.
        if (!json.TryEnterObject())
        {
            return false;
        }
        // A patch entry has no pack fields: those keys are unknown to it and skipped.
        var pack = entry as PackResConfig;
        var first = true;
        while (json.TryNextMember(ref first, out var key))
        {
            var read = key.SequenceEqual("Name"u8) ? json.TryString(ref entry.Name)
                : key.SequenceEqual("Size"u8) ? json.TryInt64(ref entry.Size)
                : key.SequenceEqual("MD5"u8) ? json.TryString(ref entry.MD5)
                : pack == null ? json.TrySkipValue()
                : key.SequenceEqual("PackName"u8) ? json.TryString(ref pack.PackName)
                : key.SequenceEqual("Version"u8) ? json.TryInt32(ref pack.Version)
                : key.SequenceEqual("SplitCount"u8) ? json.TryInt32(ref pack.SplitCount)
                : json.TrySkipValue();
            if (!read)
            {
                return false;
            }
        }
        return !json.Refused;
    }
}
