using System.Globalization;

namespace KXSDK;

/// <summary>When the SDK was opened, how long the player has been online, and the server time.</summary>
public class KXPCTimeManager : KXAbsSingleton<KXPCTimeManager>
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Milliseconds since 1970 UTC when the SDK was opened.</summary>
    public long openTimeMs;

    /// <summary>Server clock minus device clock in milliseconds; nothing sets it, so server time is the device's UTC clock.</summary>
    public long serverOffsetMs;

    public KXPCTimeManager()
    {
        RecordOpenTime();
    }

    public void RecordOpenTime()
    {
        serverOffsetMs = 0;
        openTimeMs = KXPCUtil.GetMilliseconds();
    }

    public long GetOnlineTimeMs() => KXPCUtil.GetMilliseconds() - openTimeMs;

    /// <summary>The online time in the largest unit of which more than ten have passed (days, hours, minutes), else seconds.</summary>
    public string GetOnlineTimeStr() => OnlineTimeText(GetOnlineTimeMs());

    internal static string OnlineTimeText(double t)
    {
        var (value, suffix) =
            t / 86400000 > 10 ? (t / 86400000, KXPCDD.D("Am"))
            : t / 3600000 > 10 ? (t / 3600000, KXPCDD.D("em"))
            : t / 60000 > 10 ? (t / 60000, KXPCDD.D("cl"))
            : (t / 1000, KXPCDD.D("Yq"));
        return value.ToString(KXPCDD.D("5DNW1q"), CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Milliseconds since 1970 UTC, with the fraction.</summary>
    public static double GetMilliseconds() => (DateTime.UtcNow - epoch).TotalMilliseconds;

    public long GetServerSeconds() => (long)((GetMilliseconds() + serverOffsetMs) / 1000);

    public string GetServerSecondsStr() => GetServerSeconds().ToString(CultureInfo.InvariantCulture);
}
