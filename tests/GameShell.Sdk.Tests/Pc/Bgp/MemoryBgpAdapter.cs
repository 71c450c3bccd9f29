/*
 * Implements BgpAdapter by passing hosts, JSON, hashing and delays on to a BgpAdapterImpl, and
 * replaces what a test must control: the clock, the network check and, by default, the store.
 * Saving, reading and deleting all follow realStore, so a value is read from the place it was
 * written to.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Bgp;

/// <summary>The PC adapter with its clock under the test's control and, unless a real store is wanted, a store in memory.</summary>
internal sealed class MemoryBgpAdapter(bool realStore = false) : BgpAdapter
{
    private readonly BgpAdapterImpl _real = new();

    public Dictionary<string, string> Store { get; } = new(StringComparer.Ordinal);

    /// <summary>Seconds since 1970; null follows the real clock.</summary>
    public long? NowS { get; set; }

    public string GetHost(string? url) => _real.GetHost(url);

    public bool HasNet() => true;

    public void ExecDelay(Action<object?> action, long delayMs) => _real.ExecDelay(action, delayMs);

    public string MapToJsonStr(IReadOnlyDictionary<string, string>? map) => _real.MapToJsonStr(map);

    public Dictionary<string, string>? JsonStrToMap(string? json) => _real.JsonStrToMap(json);

    public void SaveToLocal(string key, string value)
    {
        if (realStore)
        {
            _real.SaveToLocal(key, value);
        }
        else
        {
            Store[key] = value;
        }
    }

    public string? GetFromLocal(string key) => realStore ? _real.GetFromLocal(key) : Store.GetValueOrDefault(key);

    /// <summary>
    /// Deleting overwrites with empty text, so in memory the key stays in Store.
    /// </summary>
    public void DeleteCacheHost(string key) => SaveToLocal(key, "");

    public long GetCurTimeS() => NowS ?? _real.GetCurTimeS();

    /// <summary>
    /// A null NowS stays null through the multiplication, so the real clock answers.
    /// </summary>
    public long GetCurTimeMS() => NowS * 1000 ?? _real.GetCurTimeMS();

    public string GetSignKey() => _real.GetSignKey();

    public string Md5(string data) => _real.Md5(data);

    public string? GetKxInfoValue(string key) => _real.GetKxInfoValue(key);

    /// <summary>
    /// Runs the action before returning, so its effects are visible to the caller at once.
    /// </summary>
    public void ExecuteAsyncTask(Action<object?> action) => action(null);

    public string GetUid() => _real.GetUid();
}
