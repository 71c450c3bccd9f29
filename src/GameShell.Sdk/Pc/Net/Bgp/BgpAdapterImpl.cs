using GameShell.Platform.Json;

namespace KXSDK;

/// <summary>The PC side of the acceleration client: engine delays, the SDK's local store, global data.</summary>
public sealed class BgpAdapterImpl : BgpAdapter
{
    /// <summary>Host and, when it is not the scheme's default, port; "" for a URL that is not absolute.</summary>
    public string GetHost(string? url)
    {
        // The authority, not the bare host: for a default port the two are the same text, but the
        // speed-test URL is built as scheme + this text + path, and the cache and ReplaceHost swap
        // it whole, so a bare host would drop a reserve host's non-default port.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return uri.Authority;
        }
        KXPCLog.LogAlways(KXPCDD.D("l04qlio2Yro6YU6JYKqpou+jEK8y4Dqwc08j1KQp1KQBYu8C4xo61r+XcTzw") + url);
        return "";
    }

    public bool HasNet() => true;

    // Whole seconds, as the engine delay counts them: 999 ms waits no time at all.
    public void ExecDelay(Action<object?> action, long delayMs) =>
        KXPCGlobalBehaviour.RunDelay(delayMs / 1000, () => action(null));

    public string MapToJsonStr(IReadOnlyDictionary<string, string>? map)
    {
        if (map == null || map.Count == 0)
        {
            return "";
        }
        var param = new KXParam();
        foreach (var (key, value) in map)
        {
            param.put(key, value);
        }
        return param.toJson();
    }

    public Dictionary<string, string>? JsonStrToMap(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            return new Dictionary<string, string>(new KXParam(json).getDictionary(), StringComparer.OrdinalIgnoreCase);
        }
        catch (JsonParseException e)
        {
            KXPCLog.LogAlways(KXPCDD.D("l04qlio2Yro6YU6JYKqpERb7c6bjY6o7ViQq1K+XY08XGBm") + e.Message);
            return null;
        }
    }

    public void SaveToLocal(string key, string value) =>
        KXSDKWrapper.invoke(BgpTexts.LocalSaveApi, (KXParam)new KXParam().put(key, value), (_, _, _) => { });

    /// <summary>The stored value when the store answered before the call returned; else "".</summary>
    public string? GetFromLocal(string key)
    {
        var answered = false;
        string? kept = null;
        KXSDKWrapper.invoke(BgpTexts.LocalReadApi, (KXParam)new KXParam().put(key, ""), (_, _, dataStr) =>
        {
            kept = new KXParam(dataStr).get(key);
            answered = true;
        });
        return answered ? kept : "";
    }

    public void DeleteCacheHost(string key) => SaveToLocal(key, "");

    public long GetCurTimeS() => KXPCUtil.GetSeconds();

    public long GetCurTimeMS() => KXPCUtil.GetMilliseconds();

    public string GetSignKey() => KXPCSettings.RouterSignKey;

    public string Md5(string data) => Md5Utils.CalculateMD5(data);

    public string? GetKxInfoValue(string key) => KXGlobalData.Get(key);

    public void ExecuteAsyncTask(Action<object?> action) => action(null);

    public string GetUid()
    {
        var uid = KXGlobalData.Get(KXKey.KEY_uid);
        return string.IsNullOrEmpty(uid) ? BgpTexts.DefaultUid : uid;
    }
}
