using System.Globalization;

namespace KXSDK;

/// <summary>The proven host of one main host, valid for <see cref="invalidTime"/> seconds from its first save.</summary>
public sealed class CacheHostEntry
{
    public static readonly string KX_MAIN_HOST = KXPCDD.D("ea2kciQgc68zcabj");
    public static readonly string KX_CACHE_HOST = KXPCDD.D("ea2khuQWeK+keK8y4m");
    public static readonly string KX_SAVE_DATE = KXPCDD.D("ea2kYuQuA+8Uhxo6");
    public static readonly string KX_SAVE_TIME_OUT = KXPCDD.D("ea2kYuQuA+8jei/6xu8/4m");

    /// <summary>Lifetime of an entry unless the speed test announced one.</summary>
    public const long DefaultInvalidTime = 7200;

    public string mainHost = "";
    public string cacheValidHost = "";

    /// <summary>Seconds since 1970 UTC; -1 until saved.</summary>
    public long firstSaveDate = -1;

    /// <summary>Seconds, counted from <see cref="firstSaveDate"/>.</summary>
    public long invalidTime = DefaultInvalidTime;

    public Dictionary<string, string> ToMap() => new()
    {
        [KX_MAIN_HOST] = mainHost,
        [KX_CACHE_HOST] = cacheValidHost,
        [KX_SAVE_DATE] = firstSaveDate.ToString(CultureInfo.InvariantCulture),
        [KX_SAVE_TIME_OUT] = invalidTime.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Copies the keys <paramref name="map"/> holds into this entry.</summary>
    /// <exception cref="FormatException">A time field is not a 64-bit integer.</exception>
    public CacheHostEntry MapToCacheHost(IReadOnlyDictionary<string, string>? map)
    {
        if (map == null)
        {
            return this;
        }
        if (map.TryGetValue(KX_MAIN_HOST, out var main))
        {
            mainHost = main;
        }
        if (map.TryGetValue(KX_CACHE_HOST, out var cached))
        {
            cacheValidHost = cached;
        }
        if (map.TryGetValue(KX_SAVE_DATE, out var date))
        {
            firstSaveDate = long.Parse(date, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        if (map.TryGetValue(KX_SAVE_TIME_OUT, out var lifetime))
        {
            invalidTime = long.Parse(lifetime, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        return this;
    }

    /// <summary>How far a first save may lie ahead of the clock (clocks of one device drift a little) before the entry is refused.</summary>
    public const long FutureSlackSeconds = 300;

    /// <summary>
    /// Saved, not expired, and not saved in the future beyond <see cref="FutureSlackSeconds"/>: an
    /// entry written while the clock ran ahead would otherwise outlive its lifetime once the clock
    /// is put right.
    /// </summary>
    public bool IsValid(long curTimeS) =>
        firstSaveDate > 0 && firstSaveDate <= curTimeS + FutureSlackSeconds && firstSaveDate + invalidTime >= curTimeS;

    public override string ToString() =>
        "CacheHostEntry{mainHost=" + mainHost + ", cacheValidHost=" + cacheValidHost
        + ", firstSaveDate=" + firstSaveDate + ", invalidTime=" + invalidTime + "}";
}
