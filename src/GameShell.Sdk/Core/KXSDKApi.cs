namespace KXSDK;

/// <summary>
/// The static SDK API over one client type: the client and its invoker are made on first use and
/// kept by the SDK runtime.
/// </summary>
public class KXSDKApi<T>
    where T : KXClient, new()
{
    public const string VERSION_CORE = "3.1.3.4";

    protected KXSDKApi()
    {
    }

    /// <summary>The invoker of this API (made with a new client on first use).</summary>
    public static KXInvoker Invoker => SdkRuntime.Current.Single(typeof(KXSDKApi<T>), static () => new KXInvoker(new T()));

    public static bool isSupport(string? apiName) => Invoker.isSupport(apiName);

    public static string? invoke(string? apiName) => invoke(apiName, null, null);

    public static string? invoke(string? apiName, KXParam? param) => invoke(apiName, param, null);

    public static string? invoke(string? apiName, KXBack? callback) => invoke(apiName, null, callback);

    public static string? invoke(string? apiName, KXParam? param, KXBack? callback) => Invoker.invoke(apiName, param, callback);

    /// <summary>Tells the client to deliver answers to the method named like <paramref name="callbackFunc"/> on the named scene object.</summary>
    public static bool setCallbackDefault(Action<string>? callbackFunc, string? callbackObjectName) =>
        Invoker.setCallbackDefault(callbackFunc?.Method.Name, callbackObjectName);

    /// <summary>The entry for answer texts arriving from the client.</summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public static void onCallbackDefault(string? jsonStr) => Invoker.onCallbackDefault(jsonStr);
}
