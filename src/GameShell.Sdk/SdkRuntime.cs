using System.Collections.Concurrent;

namespace KXSDK;

/// <summary>
/// The SDK's state for one process: the dispatcher's adapters and init outcome, the invokers and
/// managers, global data, the settings that must not be written into the code, the acceleration
/// client's messages, host infos and host cache, the engine-side holders and the log file's state.
/// The SDK's static API reads it through <see cref="Current"/>. The public configuration fields of
/// the static classes stay fields, so compiled game code keeps binding to them;
/// <see cref="Install"/> gives them a new process's values.
/// </summary>
public sealed class SdkRuntime
{
    private static SdkRuntime s_current = new();

    private readonly ConcurrentDictionary<Type, Lazy<object>> _singletons = new();

    /// <summary>The runtime of this process.</summary>
    public static SdkRuntime Current => Volatile.Read(ref s_current);

    internal KXParam GlobalInfo { get; } = new();

    internal List<KXPCAbsAdapter> Adapters { get; } = [];

    internal InitChecker InitChecker { get; } = new();

    internal KXConfigAll ConfigAll { get; } = new();

    internal string ReportSigningSalt { get; set; } = "";

    internal string RouterSignKey { get; set; } = "";

    internal Dictionary<int, string> BgpErrMsgs { get; } = [];

    internal Dictionary<string, HostInfo> BgpHostInfos { get; } = new(StringComparer.Ordinal);

    internal Dictionary<string, CacheHostEntry> BgpValidHosts { get; } = new(StringComparer.Ordinal);

    internal KXPCGlobalBehaviour? GlobalBehaviour { get; set; }

    internal MainThreadQueue MainThreadActions { get; } = new();

    internal KXSDK.KXCallbackHolder? CallbackHolder { get; set; }

    internal KXPCLogFile LogFile { get; } = new();

    /// <summary>
    /// Makes <paramref name="runtime"/> the process's runtime and puts the public configuration
    /// fields (endpoints, acceleration settings, switches, observers) back to a new process's values.
    /// </summary>
    public static void Install(SdkRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Volatile.Write(ref s_current, runtime);
        KXSDK.hasInit = false;
        KXSDKClientPCImpl.isAddAdapter = false;
        KXSDKPC._initParam = null;
        KXInvoker.ObserveOnInvoke = null;
        KXInvoker.ObserveOnCallback = null;
        KXPCNetWrapper.currentNet = new KXSampleNet();
        KXPCConfigUrl.UseDefaults();
        BgpClient.UseDefaults();
        BgpClientProxy.UseDefaults();
        KXPCLog.UseDefaults();
    }

    /// <summary>
    /// What this runtime and the public configuration fields hold that a new process would not and
    /// that would reach into the next test, one line per item.
    /// </summary>
    internal IEnumerable<string> LeftOverForTests()
    {
        if (Adapters.Count > 0)
        {
            yield return $"the PC SDK has {Adapters.Count} adapter(s) registered";
        }
        if (GlobalInfo.getDictionary().Count + GlobalInfo.getDictionaryObj().Count > 0)
        {
            yield return $"KXGlobalData holds {string.Join(", ", GlobalInfo.getDictionary().Keys.Concat(GlobalInfo.getDictionaryObj().Keys))}";
        }
        if (ReportSigningSalt.Length > 0 || RouterSignKey.Length > 0)
        {
            yield return "KXPCSettings holds a signing salt or router key";
        }
        if (KXPCNetWrapper.currentNet is not KXSampleNet)
        {
            yield return $"KXPCNetWrapper.currentNet is {KXPCNetWrapper.currentNet.GetType().Name}";
        }
        if (KXPCConfigUrl.LOG_RQ_URL != KXPCConfigUrl.DEFAULT_LOG_RQ_URL)
        {
            yield return "KXPCConfigUrl.LOG_RQ_URL is " + KXPCConfigUrl.LOG_RQ_URL;
        }
        if (BgpClientProxy.GLOBAL_ROURERS.Count > 0 || BgpClientProxy.LOG_URL.Length > 0 || BgpClientProxy.RQ_URL.Length > 0)
        {
            yield return "the acceleration client has routers or log URLs configured";
        }
        if (KXPCLog.isLog)
        {
            yield return "KXPCLog.isLog is on";
        }
    }

    /// <summary>The one object that <paramref name="owner"/> keeps in this runtime, made by <paramref name="make"/> on first use.</summary>
    internal T Single<T>(Type owner, Func<T> make)
        where T : class =>
        (T)_singletons.GetOrAdd(owner, _ => new Lazy<object>(() => make())).Value;
}
