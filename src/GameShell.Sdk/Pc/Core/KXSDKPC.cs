/*
 * Turns the init parameters into registered adapters and then sends the first API call that makes
 * the client use them. Factories have to be registered first, because SetupAdapters can create a
 * named adapter only through them. It gathers ready-made objects and names, creates the named
 * adapters, adds the built-in ones unless a platform adapter declines them, and passes the list to
 * RegisterObjects, which also stores the version texts. Registration has to precede the invoke,
 * since KXSDKClientPCImpl wraps the registered adapters only on its first initialisation-type
 * call. A setup failure in init reaches the callback without any such call.
 */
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

    /// <summary>
    /// Holds the caller's own object, not a copy, so later changes to it are visible through
    /// getInitParam. Only init replaces it; initLogCustomEvent leaves it alone.
    /// </summary>
    public static KXParam? _initParam;

    /// <summary>
    /// Full class name to factory, compared case-sensitively. CreateAdapter looks nowhere else, so
    /// a class that was not registered cannot be created by name, even if it is loaded.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> s_factories = new(StringComparer.Ordinal);

    private static string KeyAdapterObjects => KXPCDD.D("hio2Yro6YU8BeR5");
    private static string KeyAdapterNames => KXPCDD.D("hio2Yro6YUL2ci+y");
    /// <summary>
    /// Alternative keys, tried in order through GetParamGuessKV: the first one with a non-empty
    /// value wins and the other is ignored.
    /// </summary>
    private static string[] KeysPlatformAdapter => [KXPCDD.D("YKM24KA7Y0/3AKQq4K+X"), KXPCDD.D("YKM24dQUhx3jAx1")];
    private static string[] KeysExtraAdapters => [KXPCDD.D("Ax2jY0Q3AKQq4K+XYq"), KXPCDD.D("YKM/Au6plio2Yro6YR5")];
    private static string NamespacePrefix => KXPCDD.D("E/2VodCp");
    private static string[] PlatformPrefixes => [KXPCDD.D("YKM24KA7Y0/2AKQq4K+X"), KXPCDD.D("ea2qcKQjA08Xcl")];
    private static string[] SkipQueryNames => [KXPCDD.D("FuJgYd6pc0+Xlio2Yro6YR5"), KXPCDD.D("YuJgYd6pc0+Xlio2Yro6YR5")];
    private static string VersionField => KXPCTexts.VersionField;
    private static string DefaultPlatformVersion => KXPCDD.D("5ENqHWm");
    private static string SdkVersionPrefix => KXPCDD.D("YKbk");
    private static string SdkVersionSeparator => KXPCDD.D("xq");
    private static string InitApi => KXPCDD.D("eiLg4m");
    private static string LogInitApi => KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLj");
    private static string LogLoginApi => KXPCDD.D("cK8RVK8ReiLKeiLgYuw");
    private static string LogLoginValue => KXPCDD.D("4rt/Al");
    private static string LogStartApi => KXPCDD.D("cK8Rla+y4K8JoxA6cRorhi/6");

    /// <summary>
    /// Makes an adapter class creatable by name: <paramref name="fullClassName"/> is the namespace
    /// prefix followed by the name used in the init parameters. A later registration replaces an earlier one.
    /// </summary>
    public static void RegisterAdapter(string fullClassName, Func<object?> factory) => s_factories[fullClassName] = factory;

    /// <summary>Registers <typeparamref name="T"/> under its full class name.</summary>
    public static void RegisterAdapter<T>()
        where T : new() => RegisterAdapter(typeof(T).FullName!, () => new T());

    /// <summary>
    /// Stores the empty object it creates, so callers that ask before init share one instance until
    /// init replaces it.
    /// </summary>
    public static KXParam getInitParam() => _initParam ??= new KXParam();

    /// <summary>Starts the PC SDK; <paramref name="callback"/> gets the outcome (-1 with the reason when the adapters cannot be set up).</summary>
    /// <exception cref="InvalidCastException">A value under the adapter objects or names key is not a list of adapters or of names.</exception>
    public static void init(KXParam? param, KXBack? callback)
    {
        param ??= new KXParam();
        _initParam = param;
        KXPCLog.LogAlways(KXPCDD.D("E/2VodJllX3uAxtyei8pGBm") + VERSION + KXPCDD.D("HD3B4i6CATzw") + BUILD);
        KXPCLog.LogAlways(KXPCDD.D("E/2VodJllX3gc06j1r32Y0QJGBm") + KXPCLogMask.Mask(param.toJson()));
        KXPCGlobalBehaviour.Init();
        var err = SetupAdapters(param);
        // Built before the outcome is known so that success and failure take the same path: the
        // wrapper logs, tells the adapters, calls the callback and records the result for
        // setCallbackInitState.
        var wrapped = KXSDKClientPCImpl.GetInitBackWrapper(callback);
        if (err.Length == 0)
        {
            KXSDK.invoke(InitApi, param, wrapped);
            return;
        }
        KXPCLog.LogAlways(KXPCDD.D("E/2VodJllX3gc06j1K+XY08XGBm") + err);
        wrapped(KXCode.FAIL, err, param.toJson());
    }

    /// <summary>The reduced start for event reporting only.</summary>
    public static void initLogCustomEvent(KXParam? param, KXBack? callback)
    {
        param ??= new KXParam();
        KXPCGlobalBehaviour.Init();
        // Done before SetupAdapters because that method returns early, adding nothing, when no
        // adapters are configured. Its reason is not used here, so event reporting can start with
        // the built-in adapters alone. If SetupAdapters adds them again, Add drops the second
        // instances by class name.
        AddInnerAdapters();
        SetupAdapters(param);
        KXSDK.invoke(LogInitApi, param, (code, msg, _) =>
        {
            KXPCLog.Log(KXPCDD.D("eiLg4dM7Ajb/Yao7cF+uAiLj1Kt2huCC1Kb7AKFZ1m") + code + KXPCDD.D("HD3JYuYZ1m") + msg);
            // The code is only logged, so both calls below are made whatever the outcome. The
            // optional login goes first and has no callback; the caller's callback belongs to the
            // start call alone.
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
        // ObjectList returns copies, so the inserts and additions below do not change the caller's
        // lists. Null means the key was absent, which the checks further down distinguish from an
        // empty list.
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
            // Put in front so the platform adapter is created first. With P as platform, A in the
            // object list, "B|C" as text and E as extra, the order is P, A, B, C, E.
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
            // Returns before anything is registered, so this failure leaves the adapter registry
            // as it was.
            return KXPCDD.D("c0fwhio2Yro6YB3WcuL0ei4/Y0+UGB3yAxlw4K261r3Chxo0catJ1KQUhx3jAx1weiNw4K261K6pexlwYKQXhi/64K+XYq");
        }
        else if (names == null)
        {
            // Only ready-made objects were given. names stays null, and this flag keeps the
            // condition below from dereferencing it.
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
                        // Assigned, not accumulated: with several platform names, the last one
                        // created decides. Adapters passed in as objects are not asked.
                        skip = ShouldSkipInnerAdapters(adapter);
                    }
                    objects.Add(adapter);
                }
                else if (IsPlatformAdapterName(name))
                {
                    // A missing platform adapter ends the setup before any registration, whereas
                    // another adapter that fails is logged and the loop goes on. An empty piece
                    // from "A||B" is not a platform name, so a failed lookup for it is only
                    // logged.
                    return KXPCDD.D("YKM24KA7Y0jwhio2Yro6YB36YRt7YWzw") + errMsg + KXPCDD.D("1D22AKQq4K+XGBm") + name + KXPCDD.D("Il");
                }
                else
                {
                    KXPCLog.Error(KXPCDD.D("hio2Yro6YB3yeu6qYK+UGBm") + errMsg);
                }
            }
        }
        if (skip)
        {
            KXPCLog.LogAlways(KXPCDD.D("YuJgYD3gc0L6YB32AKQq4K+XYyzw") + "True");
        }
        else
        {
            // Registered ahead of the configured adapters. Dispatch calls adapters in order and
            // keeps the last non-empty result, so a configured adapter's result replaces a
            // built-in one's for the same API.
            AddInnerAdapters();
        }
        return RegisterObjects(objects);
    }

    /// <summary>
    /// Returns null with the reason in errMsg when the name is unknown, the factory throws, or it
    /// yields null or an object of another type; on success errMsg is empty.
    /// </summary>
    public static KXPCAbsAdapter? CreateAdapter(string adapterClassName, out string errMsg)
    {
        var fullName = NamespacePrefix + adapterClassName;
        if (!s_factories.TryGetValue(fullName, out var factory))
        {
            errMsg = KXPCDD.D("hio2Yro6YB3WcKQyYX3pcalwA08/c0lZ1m") + adapterClassName;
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
            errMsg = KXPCDD.D("hio2Yro6YBm") + adapterClassName + KXPCDD.D("1Kb2c0L74D3BAE3WY0+24K+UGBm") + e.GetType().Name + KXPCDD.D("GBm") + e.Message;
            return null;
        }
        if (instance == null)
        {
            errMsg = KXPCDD.D("hio2Yro6YBm") + adapterClassName + KXPCDD.D("1KbXAiQjAilwc08jeK6pAq");
            return null;
        }
        if (instance is not KXPCAbsAdapter adapter)
        {
            errMsg = KXPCDD.D("hio2Yro6YBm") + adapterClassName + KXPCDD.D("1K6y1KL74D321dJhFdb3hRb3AKQq4K+X");
            return null;
        }
        errMsg = "";
        return adapter;
    }

    /// <summary>
    /// Lower-cases the name before an ordinal prefix test, so its letter case does not matter. It
    /// is applied both to configured names and to the class names of finished adapters.
    /// </summary>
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
            // Only a boxed true counts: a missing method, a null, a false or a value of another
            // type all leave the built-in adapters in place, as does an exception thrown inside
            // the query.
            return query?.Invoke(adapter, null) is true;
        }
        catch (TargetInvocationException e)
        {
            KXPCLog.Error(KXPCDD.D("Fu274iMUFuJgYd6pc0+Xlio2Yro6YR5wAxtXca1Z1m") + e.InnerException);
            return false;
        }
    }

    /// <summary>A public parameterless operation named <paramref name="name"/> on the adapter's class or up to three ancestors (never the root object class).</summary>
    public static MethodInfo? FindMethod(object adapter, string name)
    {
        var type = adapter.GetType();
        for (var level = 0; level <= 3 && type != null && type != typeof(object); level++, type = type.BaseType)
        {
            // DeclaredOnly restricts each step to one class, so the nearest declaration wins and
            // the depth limit holds. The empty type list selects the parameterless overload and
            // avoids an ambiguous match when others exist.
            var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null)
            {
                return method;
            }
        }
        return null;
    }

    /// <summary>
    /// May run more than once per process: Add ignores an adapter whose class is already
    /// registered, so the first instances stay.
    /// </summary>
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
            return KXPCDD.D("4K261KQUhx3jAx1wcK6y4D3gYX36cx3jPl");
        }
        KXPCAbsAdapter? platform = null;
        // Registers the whole list before checking for a platform adapter, so the adapters remain
        // registered even when the check below fails. If several classes have a platform name, the
        // last one supplies the version.
        foreach (var adapter in objects)
        {
            var className = adapter.GetType().Name;
            if (IsPlatformAdapterName(className))
            {
                platform = adapter;
                KXPCLog.LogAlways(KXPCDD.D("YKM24KA7Y0jwhio2Yro6YWzw") + className);
            }
            KXSDKClientPCImpl.Add(adapter);
        }
        if (platform == null)
        {
            return KXPCDD.D("c0fwYKM24KA7Y0jwhio2Yro6YWzwcuL61KQUhx3jAx1whuM2Ya5wc0QJAE3J4xbj1Kt6Au6p1r4g4KwwFKM24KA7Y0/3AKQq4K+X1K8X1dJhFKM24KA7Y0jwIKQpPE3CAxojAx1whuQyAEUC1Ko6Y06uAE30Y08J1dJhFdb3hRblcKQjA08XcFQUhx3jAx1whiLU1Kt61rt6Au6y4K+XAilw4u6jeD3HiQbdE/3TH6t6Au6y4K+Xlio2Yro6YWCwc0QJAE3g4D3gcB3jeKFweiLg4D3qhxt2ci+jAxty1r+pAK+X1r3Chxo0catJlio2Yro6Yw");
        }
        try
        {
            // The field must be declared on the adapter's own class, since this lookup does not
            // return inherited static fields. A missing field, another type or a null value gives
            // the default version.
            var field = platform.GetType().GetField(VersionField, BindingFlags.Public | BindingFlags.Static);
            var platVersion = field?.FieldType == typeof(string) ? (string?)field.GetValue(null) ?? DefaultPlatformVersion : DefaultPlatformVersion;
            KXGlobalData.Put(KXKey.KEY_platVersion, platVersion);
            var sdkVersion = SdkVersionPrefix + VERSION + SdkVersionSeparator + platVersion;
            KXGlobalData.Put(KXKey.KEY_sdkVersion, sdkVersion);
            // Both keys start out equal; GetInitBackWrapper adds the raw version to its log line
            // only once they differ.
            KXGlobalData.Put(KXKey.KEY_sdkVersionRaw, sdkVersion);
        }
        catch (Exception e) when (e is FieldAccessException or NotSupportedException or TargetInvocationException)
        {
            // An unreadable version is only logged: the method still reports success, and
            // initialisation continues without new version texts.
            KXPCLog.LogAlways(KXPCDD.D("YKM24KA7Y0jw40+XYu67cB37ABm") + platform.GetType().Name + KXPCDD.D("1r+pY0+2AKQBcKFZ1m") + e.GetType().Name + ", " + e.Message);
        }
        return "";
    }

    /// <summary>
    /// ToList runs the cast at once, so an element of the wrong type throws here and not later in
    /// the setup. Arrays are accepted too, because they implement IList.
    /// </summary>
    private static List<T>? ObjectList<T>(object? value) => value switch
    {
        null => null,
        IList list => list.Cast<T>().ToList(),
        _ => throw new InvalidCastException(KXPCDD.D("eiLg4D3qhxt2ci+jAx1wex5wc08j1KdwcK6y4Tzw") + value.GetType().Name),
    };
}
