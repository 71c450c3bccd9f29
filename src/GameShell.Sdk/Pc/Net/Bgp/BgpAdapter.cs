namespace KXSDK;

/// <summary>Everything the acceleration client needs from outside itself.</summary>
public interface BgpAdapter
{
    /// <summary>Host of an absolute URL; "" when it cannot be parsed.</summary>
    string GetHost(string? url);

    bool HasNet();

    void ExecDelay(Action<object?> action, long delayMs);

    /// <summary>JSON object text of the map; "" for an absent or empty map.</summary>
    string MapToJsonStr(IReadOnlyDictionary<string, string>? map);

    /// <summary>String members of a JSON object; none for no text or bad text.</summary>
    Dictionary<string, string>? JsonStrToMap(string? json);

    void SaveToLocal(string key, string value);

    /// <summary>The persisted value; "" or none when there is none.</summary>
    string? GetFromLocal(string key);

    void DeleteCacheHost(string key);

    long GetCurTimeS();

    long GetCurTimeMS();

    /// <summary>The key of router-request signatures (a secret).</summary>
    string GetSignKey();

    string Md5(string data);

    string? GetKxInfoValue(string key);

    void ExecuteAsyncTask(Action<object?> action);

    string GetUid();
}
