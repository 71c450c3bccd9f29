namespace KXSDK;

/// <summary>Calls the SDK's public API by class and operation name, without a compile-time link to the facade.</summary>
public static class KXSDKWrapper
{
    /// <summary>Full name of the API class whose static invoke and isSupport are called (the facade by default).</summary>
    public static string ApiClassName = KXPCDD.D("E/2VodCpE/2VodC");

    public static string? invoke(string? apiName, KXParam? param, KXBack? callback) =>
        KXPCRefUtil.InvokeStatic(ApiClassName, KXPCDD.D("eiLucuJ6"), [apiName, param, callback]) as string;

    /// <summary>False too when the API class cannot be reached.</summary>
    public static bool isSupport(string? apiName) =>
        KXPCRefUtil.InvokeStatic(ApiClassName, KXPCDD.D("exbV4x3qcatj"), [apiName]) is true;
}
