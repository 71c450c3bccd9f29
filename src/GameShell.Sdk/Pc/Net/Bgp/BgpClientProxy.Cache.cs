using System.Globalization;

namespace KXSDK;

/// <summary>The valid-host cache and the no-reserve-host marker, shared by all requests.</summary>
public sealed partial class BgpClientProxy
{
    /// <summary>How long a router's empty answer blocks level 2 for its main host.</summary>
    public const long RouterNullBlockSeconds = 10800;

    private static Dictionary<string, CacheHostEntry> ValidHosts => SdkRuntime.Current.BgpValidHosts;

    /// <summary>The cached valid host of <paramref name="host"/> when its entry is valid now; else "".</summary>
    public string GetValidHost(string host)
    {
        var entry = GetCacheEntry(host);
        if (entry != null && entry.IsValid(_impl.GetCurTimeS()))
        {
            KXPCLog.Log(_msgPrefix + KXPCDD.D("4xb61Kb2hu26AD3zcabjGBm") + entry);
            return entry.cacheValidHost;
        }
        return "";
    }

    internal CacheHostEntry? GetCacheEntry(string host)
    {
        if (ValidHosts.TryGetValue(host, out var entry))
        {
            return entry;
        }
        var stored = _impl.GetFromLocal(host);
        if (string.IsNullOrEmpty(stored))
        {
            return null;
        }
        try
        {
            entry = new CacheHostEntry().MapToCacheHost(_impl.JsonStrToMap(stored));
        }
        catch (FormatException e)
        {
            KXPCLog.LogAlways(_msgPrefix + KXPCDD.D("Yao7Y0+U1Kb2hu261K+p4rtL1r+pY0+2AKQBcKFZ1m") + e.Message);
            return null;
        }
        if (entry.firstSaveDate <= 0 && entry.cacheValidHost.Length == 0)
        {
            return null;
        }
        ValidHosts[host] = entry;
        return entry;
    }

    internal void SaveCacheValidHost(string mainHost, string validHost)
    {
        if (mainHost == validHost)
        {
            return;
        }
        var entry = GetCacheEntry(mainHost) ?? new CacheHostEntry();
        if (!entry.IsValid(_impl.GetCurTimeS()))
        {
            entry.firstSaveDate = _impl.GetCurTimeS();
        }
        if (reserveValidTime > 0)
        {
            entry.invalidTime = reserveValidTime;
        }
        entry.mainHost = mainHost;
        entry.cacheValidHost = validHost;
        ValidHosts[mainHost] = entry;
        _impl.SaveToLocal(mainHost, _impl.MapToJsonStr(entry.ToMap()));
    }

    internal void RemoveCacheHost(string host)
    {
        ValidHosts.Remove(host);
        _impl.DeleteCacheHost(host);
        reserveValidTime = -1;
    }

    internal void saveRouterBackNull(string mainHost) =>
        _impl.SaveToLocal(BgpTexts.RouterNullKeyPrefix + mainHost,
            BgpTexts.RouterNullValuePrefix + _impl.GetCurTimeS().ToString(CultureInfo.InvariantCulture));

    internal bool checkLastBackIsNull(string mainHost)
    {
        var value = _impl.GetFromLocal(BgpTexts.RouterNullKeyPrefix + mainHost);
        if (string.IsNullOrEmpty(value) || value.Length < 4)
        {
            return false;
        }
        // The first four characters must parse as a bool and the rest as seconds: "true1000"
        // blocks while the clock is below 1000 + 10800 = 11800, and a bare "true" does not block.
        return bool.TryParse(value[..4], out var flag) && flag
            && long.TryParse(value[4..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var savedAt)
            && _impl.GetCurTimeS() < savedAt + RouterNullBlockSeconds;
    }
}
