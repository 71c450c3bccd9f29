using System.Globalization;
using System.Text.Json;

namespace GameShell;

/// <summary>
/// The boot record's JSON, read and written on every start before the game's entry: by hand, over
/// <see cref="StrictJsonCursor"/> and <see cref="Utf8JsonWriter"/>, since the serializer's first use
/// costs the start tens of milliseconds. What the reader is not sure of goes to the serializer
/// (<see cref="BootRecordJsonContext"/>), whose result or error stands.
/// </summary>
internal static class BootRecordJson
{
    private static readonly ConfigReader.ItemReader<BadVersion> s_bad = ConfigReader.Records(static () => new BadVersion(), ReadBadKey);

    public static byte[] Write(BootRecord record)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("starting", record.Starting);
            json.WriteString("state", record.State.ToString());
            json.WriteNumber("crashedStarts", record.CrashedStarts);
            json.WriteString("lastCrash", record.LastCrash);
            json.WriteStartObject("lastGood");
            foreach (var (name, kept) in record.LastGood)
            {
                json.WriteStartObject(name);
                json.WriteNumber("version", kept.Version);
                json.WriteString("sha256", kept.Sha256);
                json.WriteString("patchSha256", kept.PatchSha256);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteStartArray("bad");
            foreach (var bad in record.Bad)
            {
                json.WriteStartObject();
                json.WriteNumber("version", bad.Version);
                json.WriteString("when", bad.When);
                json.WriteString("reason", bad.Reason);
                json.WriteNumber("starts", bad.Starts);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <exception cref="JsonException">The bytes are not a boot record.</exception>
    public static BootRecord Read(ReadOnlySpan<byte> utf8) =>
        TryRead(utf8) ?? JsonSerializer.Deserialize(utf8, BootRecordJsonContext.Default.BootRecord) ?? throw new JsonException("the boot record is null");

    /// <summary>The record, or none when the serializer must read it.</summary>
    public static BootRecord? TryRead(ReadOnlySpan<byte> utf8) => ConfigReader.TryRead(utf8, new BootRecord(), ReadRecordKey);

    private static bool ReadRecordKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, BootRecord record) =>
        key.SequenceEqual("starting"u8) ? json.TryInt32(ref record.Starting)
        : key.SequenceEqual("state"u8) ? TryState(ref json, ref record.State)
        : key.SequenceEqual("crashedStarts"u8) ? json.TryInt32(ref record.CrashedStarts)
        : key.SequenceEqual("lastCrash"u8) ? json.TryString(ref record.LastCrash)
        : key.SequenceEqual("lastGood"u8) ? TryCopies(ref json, record.LastGood)
        : key.SequenceEqual("bad"u8) ? TryBad(ref json, record)
        : json.TrySkipValue();

    private static bool TryState(ref StrictJsonCursor json, ref BootState state)
    {
        string? text = null;
        return json.TryString(ref text) && Enum.TryParse(text, ignoreCase: false, out state) && Enum.IsDefined(state);
    }

    private static bool TryCopies(ref StrictJsonCursor json, Dictionary<string, KeptCopy> copies)
    {
        if (!json.TryEnterObject())
        {
            return false;
        }
        var first = true;
        while (json.TryNextMember(ref first, out var name))
        {
            var kept = new KeptCopy();
            var key = System.Text.Encoding.UTF8.GetString(name);
            if (!ConfigReader.TryReadObject(ref json, kept, ReadKeptKey))
            {
                return false;
            }
            copies[key] = kept;
        }
        return !json.Refused;
    }

    private static bool ReadKeptKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, KeptCopy kept) =>
        key.SequenceEqual("version"u8) ? json.TryInt32(ref kept.Version)
        : key.SequenceEqual("sha256"u8) ? TryRequired(ref json, ref kept.Sha256)
        : key.SequenceEqual("patchSha256"u8) ? json.TryString(ref kept.PatchSha256)
        : json.TrySkipValue();

    private static bool TryBad(ref StrictJsonCursor json, BootRecord record)
    {
        List<BadVersion>? bad = null;
        if (!ConfigReader.TryReadList(ref json, ref bad, s_bad) || bad == null)
        {
            return false;
        }
        record.Bad = bad;
        return true;
    }

    private static bool ReadBadKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, BadVersion bad)
    {
        if (key.SequenceEqual("when"u8))
        {
            string? text = null;
            return json.TryString(ref text) && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out bad.When);
        }
        return key.SequenceEqual("version"u8) ? json.TryInt32(ref bad.Version)
            : key.SequenceEqual("reason"u8) ? json.TryString(ref bad.Reason)
            : key.SequenceEqual("starts"u8) ? json.TryInt32(ref bad.Starts)
            : json.TrySkipValue();
    }

    // A null where the record holds text is the serializer's to refuse or take.
    private static bool TryRequired(ref StrictJsonCursor json, ref string field)
    {
        string? text = null;
        if (!json.TryString(ref text) || text == null)
        {
            return false;
        }
        field = text;
        return true;
    }
}
