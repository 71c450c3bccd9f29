/*
 * Runs JSON through BootRecordJson.TryRead and through the serializer, and requires
 * BootRecord.FromJson to end as the serializer does. Inputs supplies the texts, each with a flag
 * for whether the fast reader takes it. A refused text must still give the serializer's record, or
 * a JsonException, through FromJson.
 */
using System.Text;
using System.Text.Json;

namespace GameShell.Tests.Boot;

/// <summary>The boot record's hand-written JSON reads as the serializer reads it, and the serializer takes what the fast reader refuses.</summary>
public sealed class BootRecordJsonTests
{
    /// <summary>
    /// Holds what a hand-written reader could get wrong: an escaped quote and newline, text beyond
    /// ASCII, a time with an offset, and a kept copy with and without a patch hash.
    /// </summary>
    private static BootRecord Sample()
    {
        var record = new BootRecord { Starting = 3, State = BootState.Crashed, CrashedStarts = 2, LastCrash = "the entry threw \"x\"\n" };
        record.LastGood["Dll"] = new KeptCopy { Version = 2, Sha256 = new string('a', 64), PatchSha256 = new string('b', 64) };
        record.LastGood["Res"] = new KeptCopy { Version = 5, Sha256 = new string('c', 64) };
        record.Bad.Add(new BadVersion { Version = 3, When = new DateTimeOffset(2026, 12, 31, 4, 0, 0, TimeSpan.FromHours(8)), Reason = "版本 3", Starts = 2 });
        return record;
    }

    public static TheoryData<string, string, bool> Inputs() => new()
    {
        { "written", Encoding.UTF8.GetString(Sample().ToJson()), true },
        { "by the serializer", JsonSerializer.Serialize(Sample(), BootRecordJsonContext.Default.BootRecord), true },
        { "an escaped key", Encoding.UTF8.GetString(Sample().ToJson()).Replace("\"starting\"", "\"st\\u0061rting\"", StringComparison.Ordinal), false },
        { "an unknown state", "{\"starting\":1,\"state\":\"Sleeping\"}", false },
        { "a key it does not know", "{\"starting\":1,\"later\":{\"a\":[1,2]},\"state\":\"Healthy\"}", true },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Reads_as_the_serializer_does(string what, string json, bool readByHand)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Assert.Equal(readByHand, BootRecordJson.TryRead(bytes) != null);
        Exception? expected = null;
        BootRecord? serialized = null;
        try
        {
            serialized = JsonSerializer.Deserialize(bytes, BootRecordJsonContext.Default.BootRecord);
        }
        catch (JsonException e)
        {
            expected = e;
        }

        if (expected != null)
        {
            // Where the serializer fails, FromJson has to fail too instead of returning a
            // half-read record.
            Assert.Throws<JsonException>(() => BootRecord.FromJson(bytes));
            return;
        }
        var read = BootRecord.FromJson(bytes);
        // Comparing the serialized text covers the nested lists and copies by value; what names
        // the failing row.
        Assert.True(JsonSerializer.Serialize(serialized!, BootRecordJsonContext.Default.BootRecord) == JsonSerializer.Serialize(read, BootRecordJsonContext.Default.BootRecord), what);
    }
}
