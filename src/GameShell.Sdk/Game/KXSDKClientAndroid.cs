using GameShell.Platform.Java;
using GameShell.Platform.Logging;

namespace KXSDK;

/// <summary>
/// The client of an Android build: every call goes to a static method of the SDK's Java bridge
/// class. Without the class (no Java here, or the library missing) every call gives its fallback
/// result (none or false) after one error line at construction.
/// </summary>
public class KXSDKClientAndroid : KXClient
{
    /// <summary>The Java bridge class shipped with the SDK's Android library.</summary>
    public const string BridgeClassName = "kxsdk.bridge.KXBridge";

    /// <summary>The bridge class; none when the lookup failed.</summary>
    protected IJavaClass? mAndroidJavaClass;

    public KXSDKClientAndroid()
    {
        loadClass(BridgeClassName);
    }

    public void loadClass(string className)
    {
        try
        {
            mAndroidJavaClass = JavaRuntime.FindClass(className);
        }
        catch (JavaException ex)
        {
            Log.Error("kxsdk-g4x: G4X加载KXAndroid报错，找不到类 " + className + "\n" + ex);
        }
    }

    public override string? invoke(string apiName, string jsonStr) =>
        Call<string?>(c => c.CallStatic<string?>("invoke", apiName, jsonStr), null, "kxsdk-g4x: G4X调用KX invoke(" + apiName + ",...) 报错:");

    public override bool isSupport(string apiName) =>
        Call(c => c.CallStatic<bool>("isSupport", apiName), false, "kxsdk-g4x: G4X调用KX isSupport(" + apiName + ") 报错:");

    public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName) =>
        Call(c => c.CallStatic<bool>("setCallbackDefault", callbackFuncName, callbackObjectName), false, "kxsdk-g4x: G4X调用KX setCallbackDefault 报错:");

    private TResult Call<TResult>(Func<IJavaClass, TResult> call, TResult fallback, string errorText)
    {
        if (mAndroidJavaClass == null)
        {
            return fallback;
        }
        try
        {
            return call(mAndroidJavaClass);
        }
        catch (Exception ex)
        {
            // Whatever the Java side throws, the game only ever sees the fallback result.
            Log.Error(errorText + "\n" + ex);
            return fallback;
        }
    }
}
