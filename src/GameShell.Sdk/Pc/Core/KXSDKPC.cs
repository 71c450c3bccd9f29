using System.Collections;
using System.Reflection;

namespace KXSDK;

/// <summary>
/// The entry game code calls once to start the in-process SDK: keeps the init parameters, creates
/// the adapters named in them (from the registry of adapter factories) together with the built-in
/// ones, fixes the version texts, then sends the initialisation API through the facade.
/// </summary>
public static class KXSDKPC
{
    public const string VERSION = "1.4.0";
    public const string BUILD = "20240524";

    public static KXParam? _initParam;

    private static readonly Dictionary<string, Func<object?>> s_factories = new(StringComparer.Ordinal);

    private static string KeyAdapterObjects => KXPCDD.D("§adapterObjs§");
    private static string KeyAdapterNames => KXPCDD.D("§adapterNames§");
    private static string[] KeysPlatformAdapter => [KXPCDD.D("§platformAdapter§"), KXPCDD.D("§platAdapter§")];
    private static string[] KeysExtraAdapters => [KXPCDD.D("§extraAdapters§"), KXPCDD.D("§pluginAdapters§")];
    private static string NamespacePrefix => KXPCDD.D("§KXSDK.§");
    private static string[] PlatformPrefixes => [KXPCDD.D("§platformadapter§"), KXPCDD.D("§kxplatform§")];
    private static string[] SkipQueryNames => [KXPCDD.D("§SkipInnerAdapters§"), KXPCDD.D("§skipInnerAdapters§")];
    private static string VersionField => KXPCTexts.VersionField;
    private static string DefaultPlatformVersion => KXPCDD.D("§1.0.0§");
    private static string SdkVersionPrefix => KXPCDD.D("§pc_§");
    private static string SdkVersionSeparator => KXPCDD.D("§_§");
    private static string InitApi => KXPCDD.D("§init§");
    private static string LogInitApi => KXPCDD.D("§initLogCustomEvent§");
    private static string LogLoginApi => KXPCDD.D("§logLoginFinish§");
    private static string LogLoginValue => KXPCDD.D("§true§");
    private static string LogStartApi => KXPCDD.D("§logCustomEventGame§");

    /// <summary>
    /// Makes an adapter class creatable by name: <paramref name="fullClassName"/> is the namespace
    /// prefix followed by the name used in the init parameters. A later registration replaces an earlier one.
    /// </summary>
    public static void RegisterAdapter(string fullClassName, Func<object?> factory) => s_factories[fullClassName] = factory;

    /// <summary>Registers <typeparamref name="T"/> under its full class name.</summary>
    public static void RegisterAdapter<T>()
        where T : new() => RegisterAdapter(typeof(T).FullName!, () => new T());

    public static KXParam getInitParam() => _initParam ??= new KXParam();

    /// <summary>Starts the PC SDK; <paramref name="callback"/> gets the outcome (-1 with the reason when the adapters cannot be set up).</summary>
    /// <exception cref="InvalidCastException">A value under the adapter objects or names key is not a list of adapters or of names.</exception>
    public static void init(KXParam? param, KXBack? callback)
    {
        param ??= new KXParam();
        _initParam = param;
        KXPCLog.LogAlways(KXPCDD.D("§KXSDKPC version: §") + VERSION + KXPCDD.D("§, build: §") + BUILD);
        KXPCLog.LogAlways(KXPCDD.D("§KXSDKPC init param: §") + KXPCLogMask.Mask(param.toJson()));
        KXPCGlobalBehaviour.Init();
        var err = SetupAdapters(param);
        var wrapped = KXSDKClientPCImpl.GetInitBackWrapper(callback);
        if (err.Length == 0)
        {
            KXSDK.invoke(InitApi, param, wrapped);
            return;
        }
        KXPCLog.LogAlways(KXPCDD.D("§KXSDKPC init error: §") + err);
        wrapped(KXCode.FAIL, err, param.toJson());
    }

    /// <summary>The reduced start for event reporting only.</summary>
    public static void initLogCustomEvent(KXParam? param, KXBack? callback)
    {
        param ??= new KXParam();
        KXPCGlobalBehaviour.Init();
        AddInnerAdapters();
        SetupAdapters(param);
        KXSDK.invoke(LogInitApi, param, (code, msg, _) =>
        {
            KXPCLog.Log(KXPCDD.D("§initLogCustomEvent back, code: §") + code + KXPCDD.D("§, msg: §") + msg);
            if (param.get(LogLoginApi) == LogLoginValue)
            {
                KXSDKApi<KXSDKClient>.invoke(LogLoginApi, param, null);
            }
            KXSDK.invoke(LogStartApi, param, callback);
        });
    }

    /// <summary>Creates and registers the adapters; "" on success, else the reason.</summary>
    /// <exception cref="InvalidCastException">A value under the adapter objects or names key is not a list of adapters or of names.</exception>
    public static string SetupAdapters(KXParam param)
    {
        var objects = ObjectList<KXPCAbsAdapter>(param.getObj(KeyAdapterObjects));
        var names = ObjectList<string>(param.getObj(KeyAdapterNames));
        var listed = KXPCUtil.GetListFromParam(param, KeyAdapterNames);
        if (listed.Count > 0)
        {
            names ??= [];
            names.AddRange(listed);
        }
        var platformName = KXPCUtil.GetParamGuessKV(param, KeysPlatformAdapter);
        if (!string.IsNullOrEmpty(platformName))
        {
            names ??= [];
            names.Insert(0, platformName);
        }
        var skip = false;
        var extra = KXPCUtil.ParseList(KXPCUtil.GetParamGuessKV(param, KeysExtraAdapters));
        var createNames = true;
        if (extra.Count > 0)
        {
            names ??= [];
            names.AddRange(extra);
        }
        else if (names == null && objects == null)
        {
            return KXPCDD.D("§no adapter configured: set the platform adapter in the init parameters§");
        }
        else if (names == null)
        {
            createNames = false;
        }
        if (createNames && names!.Count > 0)
        {
            objects ??= [];
            foreach (var name in names)
            {
                var adapter = CreateAdapter(name, out var errMsg);
                if (adapter != null && errMsg.Length == 0)
                {
                    if (IsPlatformAdapterName(name))
                    {
                        skip = ShouldSkipInnerAdapters(adapter);
                    }
                    objects.Add(adapter);
                }
                else if (IsPlatformAdapterName(name))
                {
                    return KXPCDD.D("§platform adapter error: §") + errMsg + KXPCDD.D("§ (adapter: §") + name + KXPCDD.D("§)§");
                }
                else
                {
                    KXPCLog.Error(KXPCDD.D("§adapter skipped: §") + errMsg);
                }
            }
        }
        if (skip)
        {
            KXPCLog.LogAlways(KXPCDD.D("§skip inner adapters: §") + "True");
        }
        else
        {
            AddInnerAdapters();
        }
        return RegisterObjects(objects);
    }

    public static object? CreateAdapter(string adapterClassName, out string errMsg)
    {
        var fullName = NamespacePrefix + adapterClassName;
        if (!s_factories.TryGetValue(fullName, out var factory))
        {
            errMsg = KXPCDD.D("§adapter class not found: §") + adapterClassName;
            return null;
        }
        object? instance;
        try
        {
            instance = factory();
        }
        catch (Exception e)
        {
            // Whatever the adapter's constructor raises only makes this one adapter unavailable.
            errMsg = KXPCDD.D("§adapter §") + adapterClassName + KXPCDD.D("§ cannot be created: §") + e.GetType().Name + KXPCDD.D("§: §") + e.Message;
            return null;
        }
        if (instance == null)
        {
            errMsg = KXPCDD.D("§adapter §") + adapterClassName + KXPCDD.D("§ created nothing§");
            return null;
        }
        if (instance is not KXPCAbsAdapter)
        {
            errMsg = KXPCDD.D("§adapter §") + adapterClassName + KXPCDD.D("§ is not a KXPCAbsAdapter§");
            return null;
        }
        errMsg = "";
        return instance;
    }

    public static bool IsPlatformAdapterName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        var lower = name.ToLowerInvariant();
        return PlatformPrefixes.Any(prefix => lower.StartsWith(prefix, StringComparison.Ordinal));
    }

    public static bool ShouldSkipInnerAdapters(object adapter)
    {
        try
        {
            var query = FindMethod(adapter, SkipQueryNames[0]) ?? FindMethod(adapter, SkipQueryNames[1]);
            return query?.Invoke(adapter, null) is true;
        }
        catch (TargetInvocationException e)
        {
            KXPCLog.Error(KXPCDD.D("§ShouldSkipInnerAdapters error: §") + e.InnerException);
            return false;
        }
    }

    /// <summary>A public parameterless operation named <paramref name="name"/> on the adapter's class or up to three ancestors (never the root object class).</summary>
    public static MethodInfo? FindMethod(object adapter, string name)
    {
        var type = adapter.GetType();
        for (var level = 0; level <= 3 && type != null && type != typeof(object); level++, type = type.BaseType)
        {
            var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null)
            {
                return method;
            }
        }
        return null;
    }

    private static void AddInnerAdapters()
    {
        KXSDKClientPCImpl.Add(new InnerAdapterInfo());
        KXSDKClientPCImpl.Add(new InnerAdapterBase());
        KXSDKClientPCImpl.Add(new InnerAdapterCircleLife());
        KXSDKClientPCImpl.Add(new InnerAdapterRQLog());
        KXSDKClientPCImpl.Add(new InnerAdapterStorage());
    }

    private static string RegisterObjects(List<KXPCAbsAdapter>? objects)
    {
        if (objects == null || objects.Count == 0)
        {
            return KXPCDD.D("§the adapter list is empty§");
        }
        KXPCAbsAdapter? platform = null;
        foreach (var adapter in objects)
        {
            var className = adapter.GetType().Name;
            if (IsPlatformAdapterName(className))
            {
                platform = adapter;
                KXPCLog.LogAlways(KXPCDD.D("§platform adapter: §") + className);
            }
            KXSDKClientPCImpl.Add(adapter);
        }
        if (platform == null)
        {
            return KXPCDD.D("§no platform adapter: one adapter class name must begin with PlatformAdapter or KXPlatform (any letter case), derive from KXPCAbsPlatformAdapter and be registered with KXSDKPC.RegisterAdapter; name it in the init parameters under platformAdapter§");
        }
        try
        {
            var field = platform.GetType().GetField(VersionField, BindingFlags.Public | BindingFlags.Static);
            var platVersion = field?.FieldType == typeof(string) ? (string?)field.GetValue(null) ?? DefaultPlatformVersion : DefaultPlatformVersion;
            KXGlobalData.Put(KXKey.KEY_platVersion, platVersion);
            var sdkVersion = SdkVersionPrefix + VERSION + SdkVersionSeparator + platVersion;
            KXGlobalData.Put(KXKey.KEY_sdkVersion, sdkVersion);
            KXGlobalData.Put(KXKey.KEY_sdkVersionRaw, sdkVersion);
        }
        catch (Exception e) when (e is FieldAccessException or NotSupportedException or TargetInvocationException)
        {
            KXPCLog.LogAlways(KXPCDD.D("§platform version of §") + platform.GetType().Name + KXPCDD.D("§ unreadable: §") + e.GetType().Name + ", " + e.Message);
        }
        return "";
    }

    private static List<T>? ObjectList<T>(object? value) => value switch
    {
        null => null,
        IList list => list.Cast<T>().ToList(),
        _ => throw new InvalidCastException(KXPCDD.D("§init parameter is not a list: §") + value.GetType().Name),
    };
}
