using System.Reflection;

namespace KXSDK;

/// <summary>
/// The in-process SDK client: routes each API call to every adapter that offers it (or its
/// "Inject" variant), turns answers into callback texts for the invoker, answers unsupported APIs
/// with -2, and remembers the initialisation outcome for "setCallbackInitState".
/// </summary>
public class KXSDKClientPCImpl : KXClient
{
    public const string API_SET_CALLBACK_INIT_STATE = "setCallbackInitState";
    public const string API_INIT = "init";
    public const string API_INIT_LOG_CUSTOM_EVENT = "initLogCustomEvent";
    public const string API_UPDATE_DEVICE_INFO = "updateDeviceInfo";
    public const string API_BEFORE_INIT = "beforeInit";
    public const string API_AFTER_INIT_FINISH = "afterInitFinish";
    public const string INJECT_SUFFIX = "Inject";
    public const string KEY_DISABLE_INJECT = "disableInject";

    private const int AncestorLevels = 5;

    /// <summary>Set once the wrappers have been built (once per process).</summary>
    public static bool isAddAdapter;

    private static List<KXPCAbsAdapter> Registry => SdkRuntime.Current.Adapters;

    private static InitChecker InitOutcome => SdkRuntime.Current.InitChecker;

    private readonly List<AdapterWrapper> _wrappers = [];
    private KXInvoker? _invoker;

    public KXSDKClientPCImpl()
    {
        KXPCLog.Log("KXSDKClientPC()");
    }

    /// <summary>The registered adapters in registration order (a copy).</summary>
    public static IReadOnlyList<KXPCAbsAdapter> Adapters => Registry.ToArray();

    /// <summary>The adapters this client dispatches to, in order.</summary>
    public IReadOnlyList<AdapterWrapper> Wrappers => _wrappers;

    /// <summary>Registers an adapter unless this object, or one of the same class, is registered already.</summary>
    public static void Add(KXPCAbsAdapter? adapter)
    {
        if (adapter == null)
        {
            return;
        }
        var name = adapter.GetType().FullName;
        if (Registry.Contains(adapter))
        {
            KXPCLog.Log("add adapter " + name + " cancel, has exist this object");
        }
        else if (Registry.Any(a => a.GetType().FullName == name))
        {
            KXPCLog.Log("add adapter " + name + " cancel, has exist this type name");
        }
        else
        {
            KXPCLog.Log("add adapter real: " + name);
            Registry.Add(adapter);
        }
    }

    public void setInvokerReal(KXInvoker? invoker)
    {
        if (invoker == null)
        {
            KXPCLog.LogAlways("KXSDKClientPCImpl.setInvokerReal, param invoker is null");
        }
        _invoker = invoker;
        foreach (var wrapper in _wrappers)
        {
            wrapper.SetInvoker(invoker);
        }
    }

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The parameter text begins with "{" but is not JSON.</exception>
    public override string? invoke(string apiName, string jsonStr)
    {
        if (string.IsNullOrEmpty(apiName))
        {
            DoBack(jsonStr, KXCode.FAIL, "apiName is null or empty", new KXParam());
            return null;
        }
        var param = new KXParam(jsonStr);
        var lower = apiName.ToLowerInvariant();
        if (lower.StartsWith("setcallback", StringComparison.Ordinal)
            || (lower.StartsWith("set", StringComparison.Ordinal) && lower.EndsWith("listener", StringComparison.Ordinal)))
        {
            // Callbacks of setter APIs stay registered.
            param.put(KXParam.KEY_KEEP, "true");
            jsonStr = param.toJson();
        }
        if (apiName == API_SET_CALLBACK_INIT_STATE)
        {
            KXPCLog.LogAlways("invoke setCallbackInitState");
            var paramText = jsonStr;
            InitOutcome.CheckInitState((code, msg, dataStr) =>
            {
                if (!KXPCLog.IsWriteLog)
                {
                    KXPCLog.LogAlways("setCallbackInitState back, code: " + code + ", msg: " + msg);
                }
                DoBack(paramText, code, msg, new KXParam(dataStr));
            });
            return "";
        }
        if (apiName is API_INIT or API_INIT_LOG_CUSTOM_EVENT or API_UPDATE_DEVICE_INFO)
        {
            if (!isAddAdapter)
            {
                isAddAdapter = true;
                AddAdapters(param);
            }
            if (apiName == API_INIT)
            {
                OnBeforeInit(param);
            }
        }
        return Dispatch(apiName, jsonStr);
    }

    public override bool isSupport(string apiName) => _wrappers.Any(w => w.IsSupport(apiName));

    /// <summary>Answers go straight to the invoker, so there is no route to set.</summary>
    public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName) => false;

    /// <summary>
    /// Wraps the game's initialisation callback: logs the outcome, tells the adapters
    /// ("afterInitFinish"), calls <paramref name="back"/> and remembers the outcome.
    /// </summary>
    public static KXBack GetInitBackWrapper(KXBack? back) => (code, msg, dataStr) =>
    {
        var version = KXGlobalData.Get(KXKey.KEY_sdkVersion);
        var raw = KXGlobalData.Get(KXKey.KEY_sdkVersionRaw);
        if (version != raw)
        {
            version = version + ", raw sdkVersion: " + raw;
        }
        KXPCLog.LogAlways("kxpc init finish -> sdkVersion: " + version + ", init code: " + code + ", init msg: " + msg);
        KXSDKWrapper.invoke(API_AFTER_INIT_FINISH, new KXParam(), static (_, _, _) => { });
        back?.Invoke(code, msg, dataStr);
        InitOutcome.OnInitBack(code, msg, dataStr);
    };

    /// <summary>The answer text: "code", "msg", "data" and the call's "_id_" and "_keep_"; "" without parameters.</summary>
    public static string ResultToJsonStr(KXParam? param, int code, string? msg, KXParam? data)
    {
        if (param == null)
        {
            return "";
        }
        var result = new KXResult { code = code, msg = msg, data = data };
        result.put(KXParam.KEY_ID, param.get(KXParam.KEY_ID));
        result.put(KXParam.KEY_KEEP, param.get(KXParam.KEY_KEEP));
        return result.toJson();
    }

    /// <summary>Wraps the adapters listed in global data, then the registered ones, in order.</summary>
    public void AddAdapters(KXParam? param)
    {
        if (KXGlobalData.GetObj(KXInnerKey.KEY_adapters) is IEnumerable<KXPCAbsAdapter> listed)
        {
            foreach (var adapter in listed.ToList())
            {
                if (adapter != null)
                {
                    AddAdapter(adapter);
                }
            }
        }
        foreach (var adapter in Registry.ToList())
        {
            AddAdapter(adapter);
        }
    }

    /// <summary>Wraps one adapter with its own wrapper when it offers one, else with the default wrapper.</summary>
    public void AddAdapter(KXPCAbsAdapter adapter)
    {
        var factory = FindMethod(adapter, "GetAdapterWrapper") ?? FindMethod(adapter, "getAdapterWrapper");
        if (factory != null)
        {
            try
            {
                if (factory.Invoke(factory.IsStatic ? null : adapter, BindingFlags.DoNotWrapExceptions, null, null, null) is AdapterWrapper custom)
                {
                    KXPCLog.LogAlways("use custom AdapterWrapper: " + custom.GetType() + " for " + adapter.GetType());
                    AddWrapper(custom);
                    return;
                }
                KXPCLog.Error("found GetAdapterWrapper(), but return obj is not the sub class of AdapterWrapper");
            }
            catch (Exception ex)
            {
                // The factory is the adapter's own code, supplied with the game: whatever it throws is
                // logged and the default wrapper takes its place, so one broken adapter stops no other.
                KXPCLog.Error("found GetAdapterWrapper(), but invoke error: " + ex);
            }
        }
        // The default wrapper only keeps the adapter and its class, so making it cannot fail.
        AddWrapper(new AdapterWrapperDefault(adapter));
    }

    /// <summary>Calls <paramref name="apiName"/> (or its "Inject" variant) on every adapter that offers it.</summary>
    public string? Dispatch(string apiName, string jsonStr)
    {
        KXPCLog.Trace("#invoke -> " + apiName + ": " + KXPCLogMask.Mask(jsonStr));
        var target = apiName;
        if (isSupport(apiName + INJECT_SUFFIX))
        {
            var param = new KXParam(jsonStr);
            if (param.get(KEY_DISABLE_INJECT, false))
            {
                KXPCLog.Log("#has Inject api, but config param[\"disableInject\"] = \"true\"; not turn to invoke " + apiName);
            }
            else
            {
                target = apiName + INJECT_SUFFIX;
                KXPCLog.Log("#has Inject api, turn to invoke " + target);
            }
        }
        var supported = false;
        string? result = null;
        foreach (var wrapper in _wrappers.ToList())
        {
            var outcome = wrapper.Invoke(target, jsonStr);
            supported |= outcome.isSupport;
            if (!string.IsNullOrEmpty(outcome.result))
            {
                result = outcome.result;
            }
        }
        if (!supported)
        {
            DoBack(jsonStr, KXCode.CANCEL, "not support api: " + apiName, new KXParam());
            return null;
        }
        return result;
    }

    /// <summary>Sends an answer for the call of <paramref name="paramJsonStr"/> to the invoker; dropped without one.</summary>
    public void DoBack(string? paramJsonStr, int code, string? msg, KXParam? data)
    {
        if (_invoker == null)
        {
            return;
        }
        var param = new KXParam(paramJsonStr);
        KXPCLog.Trace("#back -> code: " + code + ", msg: " + msg + ", data: " + KXPCLogMask.Mask(data));
        _invoker.onCallbackDefault(ResultToJsonStr(param, code, msg, data));
    }

    /// <summary>Copies the game's identifiers into global data and runs every adapter's "beforeInit".</summary>
    public void OnBeforeInit(KXParam param)
    {
        foreach (var key in new[]
        {
            KXKey.KEY_kxgid, KXKey.KEY_kxpid, KXKey.KEY_projectId, KXKey.KEY_cid,
            KXKey.KEY_aid, KXKey.KEY_oid, KXKey.KEY_kxchannel, KXKey.KEY_appVersion,
        })
        {
            KXGlobalData.PutIfNotEmpty(key, param.get(key));
        }
        KXSDKWrapper.invoke(API_BEFORE_INIT, new KXParam(param.toJson()), static (_, _, _) => { });
    }

    /// <summary>The public parameterless operation of that name on the adapter's class or up to five ancestors; none if absent.</summary>
    public static MethodInfo? FindMethod(object? adapter, string name) =>
        KXPCRefUtil.FindOnAncestors(adapter?.GetType(), AncestorLevels, level => level.GetMethod(name, KXPCRefUtil.DeclaredPublic, Type.EmptyTypes));

    private void AddWrapper(AdapterWrapper wrapper)
    {
        wrapper.SetInvoker(_invoker);
        _wrappers.Add(wrapper);
    }
}
