using System.Globalization;

namespace GameShell;

/// <summary>
/// The resource version manifest: for every pack the current full pack (possibly split), and the
/// patches on offer. Absent lists count as empty. No operation changes the record.
/// </summary>
public class ResVersionConfig : Config
{
    public string? ResVersion;

    public string? ResVersion_Examine;

    public string? Version;

    public string? Version_Examine;

    /// <summary>The app version under store review.</summary>
    public string? CheckVersion;

    public List<PackResConfig>? Packers;

    public List<PackResConfig>? Packers_Examine;

    public List<ResConfig>? Patchs;

    // Name lookups over lists that may hold 100k entries; rebuilt when a list is replaced or resized.
    private NameIndex? _patchIndex;
    private NameIndex? _packerIndex;

    /// <summary>
    /// The oldest shell version (such as 1.2.0) the packs on offer run on; an older shell shows the
    /// "update the app" notice and downloads nothing. Absent: any shell.
    /// </summary>
    public string? MinShellVersion;

    /// <summary>When the manifest was signed (UTC, ISO 8601); absent in one published without a lifetime.</summary>
    public string? Issued;

    /// <summary>After this (UTC, ISO 8601) the manifest is a stale answer, as a mirror that stopped following serves it; absent: never.</summary>
    public string? Expires;

    /// <summary>The game the manifest is for (AppConfig's AppId); absent in a manifest published without one.</summary>
    public string? AppId;

    /// <summary>
    /// Why this manifest is not for the app whose AppConfig names <paramref name="appId"/>; none when
    /// it is, or when the app names no AppId (it then takes manifests as they are).
    /// </summary>
    public string? ForAnotherApp(string? appId) =>
        string.IsNullOrEmpty(appId) || AppId == appId ? null
        : string.IsNullOrEmpty(AppId) ? $"the manifest names no AppId, and this app is \"{appId}\""
        : $"the manifest is for AppId \"{AppId}\", not this app's \"{appId}\"";

    /// <summary>
    /// Why the manifest is a stale answer at <paramref name="now"/>: past its <see cref="Expires"/>,
    /// or a date that cannot be read. None when it is fresh or has no lifetime, and none when the
    /// device's clock is before <see cref="Issued"/>: then the clock is wrong, which <see cref="WrongClock"/> says.
    /// </summary>
    public string? Staleness(DateTimeOffset now)
    {
        if (Expires == null || WrongClock(now) != null)
        {
            return null;
        }
        return !TryDate(Expires, out var expires) ? $"the CDN's manifest gives an Expires that is not a date (\"{Expires}\"): a stale answer"
            : now > expires ? string.Create(CultureInfo.InvariantCulture, $"the CDN's manifest expired at {Expires} (a stale mirror)")
            : null;
    }

    /// <summary>Why the device's clock at <paramref name="now"/> cannot be right: before the manifest was issued. None when it can.</summary>
    public string? WrongClock(DateTimeOffset now) => Issued != null && TryDate(Issued, out var issued) && now < issued
        ? string.Create(CultureInfo.InvariantCulture, $"this device's clock ({now.UtcDateTime:yyyy-MM-ddTHH:mm:ssZ}) is before the manifest was issued ({Issued}): the clock is wrong, the manifest's lifetime is not judged")
        : null;

    private static bool TryDate(string text, out DateTimeOffset date) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out date);

    /// <summary>A newer version offered to a share of devices; absent: none.</summary>
    public RolloutConfig? Rollout;

    /// <summary>The entry of pack <paramref name="name"/> with the highest version (the first of equals); none with a negative version is chosen.</summary>
    public PackResConfig? GetPackConfig(string name)
    {
        PackResConfig? best = null;
        var bestVersion = -1;
        foreach (var entry in Packers ?? [])
        {
            if (entry.PackName == name && entry.Version > bestVersion)
            {
                best = entry;
                bestVersion = entry.Version;
            }
        }
        return best;
    }

    /// <summary>
    /// The patch from exactly <paramref name="oldVersion"/> to the current version when the manifest
    /// lists it, else the current full pack; "" without a pack entry.
    /// </summary>
    /// <exception cref="InvalidDataException"><paramref name="name"/> cannot be a local file name.</exception>
    public string GetVFSDownLoadName(string name, int oldVersion)
    {
        var pack = GetPackConfig(name);
        if (pack == null)
        {
            return "";
        }
        ResVersionNames.CheckFileName(name);
        var patchName = ResVersionNames.Patch(name, oldVersion, pack.Version);
        return IsContain(Patchs, patchName) ? patchName : ResVersionNames.Packer(name, pack.Version);
    }

    /// <summary>The entry named <paramref name="name"/>, from <c>Patchs</c> first, then <c>Packers</c>.</summary>
    public ResConfig? GetConfig(string name) =>
        NameIndex.Of(ref _patchIndex, Patchs, name) ?? NameIndex.Of(ref _packerIndex, Packers, name);

    public long GetDownLoadSize(string name) => GetConfig(name)?.Size ?? 0;

    public bool IsContain(IEnumerable<ResConfig>? list, string name) => ReferenceEquals(list, Patchs)
        ? NameIndex.Of(ref _patchIndex, Patchs, name) != null
        : list?.Any(c => c.Name == name) ?? false;

    /// <summary>The split part names of the current full pack of <paramref name="name"/>, in joining order; empty without an entry.</summary>
    /// <exception cref="InvalidDataException"><paramref name="name"/> cannot be a local file name.</exception>
    public List<string> GetSplitDownLoadNames(string name)
    {
        var pack = GetPackConfig(name);
        if (pack == null)
        {
            return [];
        }
        ResVersionNames.CheckFileName(name);
        return Enumerable.Range(0, Math.Max(pack.SplitCount, 0)).Select(i => ResVersionNames.SplitPart(name, pack.Version, i)).ToList();
    }

    /// <summary><paramref name="downLoadName"/> + "_" + the MD5 of its entry. <paramref name="name"/> is not used.</summary>
    /// <exception cref="InvalidDataException">The manifest has no entry of that name, or the result cannot be a local file name.</exception>
    public string GetDownLoadHashName(string name, string downLoadName)
    {
        var entry = GetConfig(downLoadName)
            ?? throw new InvalidDataException($"The resource version manifest has no entry named \"{downLoadName}\".");
        return ResVersionNames.CheckFileName(ResVersionNames.Hash(downLoadName, entry.MD5));
    }
}
