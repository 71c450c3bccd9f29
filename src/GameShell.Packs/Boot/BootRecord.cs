using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>
/// What the data folder remembers of the starts of the game code, in vfs/boot.json: the "Dll"
/// version the last start ran and how that start ended, how many starts of it crashed in a row,
/// the last good copies of the packs, and the versions that are not run again for a while.
/// </summary>
public sealed class BootRecord
{
    public const string FileName = "boot.json";

    /// <summary>The lock file beside it that each start holds while its game code runs and is not ready yet.</summary>
    public const string LockName = "boot.lock";

    /// <summary>The "Dll" version the last start called the entry of; −1 before the first.</summary>
    public int Starting = -1;

    /// <summary>How the start of <see cref="Starting"/> ended, as far as it got.</summary>
    public BootState State = BootState.Clean;

    /// <summary>Starts of <see cref="Starting"/> in a row that crashed before the game was ready.</summary>
    public int CrashedStarts;

    /// <summary>Why the last of those starts crashed.</summary>
    public string? LastCrash;

    /// <summary>The last good copy of each pack, by pack name ("Dll", and the game's own packs it keeps).</summary>
    public Dictionary<string, KeptCopy> LastGood = new(StringComparer.Ordinal);

    /// <summary>"Dll" versions that crashed too often to be downloaded or mounted until their record expires.</summary>
    public List<BadVersion> Bad = [];

    /// <summary>The record of <paramref name="version"/> in <see cref="Bad"/>, or none.</summary>
    public BadVersion? BadRecordOf(int version) => Bad.Find(b => b.Version == version);

    /// <summary>A copy that shares nothing with this record.</summary>
    public BootRecord Clone() => new()
    {
        Starting = Starting,
        State = State,
        CrashedStarts = CrashedStarts,
        LastCrash = LastCrash,
        LastGood = LastGood.ToDictionary(k => k.Key, k => new KeptCopy { Version = k.Value.Version, Sha256 = k.Value.Sha256, PatchSha256 = k.Value.PatchSha256 }, StringComparer.Ordinal),
        Bad = Bad.ConvertAll(b => new BadVersion { Version = b.Version, When = b.When, Reason = b.Reason, Starts = b.Starts }),
    };

    /// <summary>The record as the file holds it.</summary>
    public byte[] ToJson() => BootRecordJson.Write(this);

    /// <summary>Reads the bytes of a boot record.</summary>
    /// <exception cref="JsonException">The bytes are not a boot record.</exception>
    public static BootRecord FromJson(ReadOnlySpan<byte> json) => BootRecordJson.Read(json);
}
