using System.Globalization;

namespace KXSDK;

/// <summary>
/// Registry of pending callbacks by callback id between the static API and a client: gives each
/// call with a callback an id, writes the parameters as JSON for the client, and routes answer
/// texts back to their callbacks.
/// </summary>
public sealed class KXInvoker
{
    /// <summary>Told of every call, before any check (set by the game code).</summary>
    public static Action<string?, KXParam?>? ObserveOnInvoke;

    /// <summary>Told of every answer that reaches a registered callback: API, code, msg, data text.</summary>
    public static Action<string?, int, string?, string?>? ObserveOnCallback;

    private readonly KXClient? _client;

    // Answers may come on another thread than calls; the lock guards the map and the generator only.
    private readonly object _gate = new();
    private readonly Dictionary<string, InvokeItem> _backs = new(StringComparer.Ordinal);
    private readonly Random _random = new();

    public KXInvoker(KXClient? client)
    {
        _client = client;
        client?.GetType().GetMethod("setInvoker", [typeof(KXInvoker)])?.Invoke(client, [this]);
    }

    public bool isSupport(string? apiName) => !string.IsNullOrEmpty(apiName) && _client != null && _client.isSupport(apiName);

    /// <summary>
    /// Registers <paramref name="callback"/> (if any) under a new id put into the parameters as
    /// "_id_", and hands the call to the client. A callback of an API whose name begins with
    /// "setcallback", or of a call whose parameters hold "_keep_" true, replaces earlier ones of
    /// its API. Returns the client's direct result; absent for an empty API name.
    /// </summary>
    public string? invoke(string? apiName, KXParam? param, KXBack? callback)
    {
        ObserveOnInvoke?.Invoke(apiName, param);
        if (string.IsNullOrEmpty(apiName))
        {
            return null;
        }
        param ??= new KXParam();
        if (callback != null)
        {
            var replaces = apiName.StartsWith("setcallback", StringComparison.OrdinalIgnoreCase)
                || param.get(KXParam.KEY_KEEP, false);
            string id;
            lock (_gate)
            {
                if (replaces)
                {
                    foreach (var stale in _backs.Where(b => string.Equals(b.Value.ApiName, apiName, StringComparison.OrdinalIgnoreCase)).ToList())
                    {
                        _backs.Remove(stale.Key);
                    }
                }
                id = CreateCallbackIdLocked();
                _backs[id] = new InvokeItem(apiName, callback);
            }
            param.put(KXParam.KEY_ID, id);
        }
        return _client?.invoke(apiName, param.toJson());
    }

    public bool setCallbackDefault(string? callbackFuncName, string? callbackObjectName) =>
        !string.IsNullOrEmpty(callbackFuncName) && !string.IsNullOrEmpty(callbackObjectName) && _client != null
        && _client.setCallbackDefault(callbackFuncName, callbackObjectName);

    /// <summary>
    /// Routes one answer text to the callback under its "_id_"; the entry stays only when the answer
    /// says "_keep_" "true" (any case). Answers without an id or a pending entry are dropped.
    /// </summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public void onCallbackDefault(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr))
        {
            return;
        }
        var result = new KXResult(jsonStr);
        var id = result.get(KXParam.KEY_ID);
        if (id == null)
        {
            return;
        }
        InvokeItem? item;
        lock (_gate)
        {
            _backs.TryGetValue(id, out item);
            if (!string.Equals(result.get(KXParam.KEY_KEEP), "true", StringComparison.OrdinalIgnoreCase))
            {
                _backs.Remove(id);
            }
        }
        if (item == null)
        {
            return;
        }
        var dataStr = result.data?.toJson();
        ObserveOnCallback?.Invoke(result.get(KXParam.KEY_API), result.code, result.msg, dataStr);
        item.Callback(result.code, result.msg, dataStr);
    }

    public void RemoveBack(string? id)
    {
        if (id == null)
        {
            return;
        }
        lock (_gate)
        {
            _backs.Remove(id);
        }
    }

    /// <summary>Local time in ticks, "_", and a 7-digit random number (1000000-1999999).</summary>
    public string CreateCallbackId()
    {
        lock (_gate)
        {
            return CreateCallbackIdLocked();
        }
    }

    /// <summary>The pending entries (for inspection; a copy).</summary>
    public IReadOnlyDictionary<string, InvokeItem> PendingCallbacks
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, InvokeItem>(_backs);
            }
        }
    }

    private string CreateCallbackIdLocked() =>
        // Callback ids are made from the local clock's ticks, as the bridge's other side makes them.
        #pragma warning disable RS0030
        DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + "_"
        + (_random.Next(1000000) + 1000000).ToString(CultureInfo.InvariantCulture);
        #pragma warning restore RS0030

    /// <summary>A pending callback and the API it was registered for.</summary>
    public sealed record InvokeItem(string ApiName, KXBack Callback);
}
