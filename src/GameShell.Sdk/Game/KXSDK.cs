using GameShell.Platform;
using GameShell.Platform.Scenes;

namespace KXSDK;

/// <summary>
/// The facade the game calls the SDK through. The first three-argument <see cref="invoke(string?, KXParam?, KXBack?)"/>
/// also sets up the route for asynchronous answers (<see cref="KXCallbackHolder"/>).
/// </summary>
public class KXSDK : KXSDKApi<KXSDKClient>
{
    public const string VERSION_KXSDK = "3.2.0.0";

    /// <summary>False until the first three-argument <see cref="invoke(string?, KXParam?, KXBack?)"/>.</summary>
    public static bool hasInit;

    protected KXSDK()
    {
    }

    /// <summary>Calls the SDK; the synchronous answer of the client, or none.</summary>
    public static new string? invoke(string? apiName, KXParam? param, KXBack? callback)
    {
        if (!hasInit)
        {
            KXCallbackHolder.Init<KXSDKClient>();
            hasInit = true;
        }
        return KXSDKApi<KXSDKClient>.invoke(apiName, param, callback);
    }

    /// <summary>
    /// The engine component that receives the SDK's asynchronous answers as engine messages
    /// (method "OnCallbackKX" on the object "KXBackObj:" + the client's full type name).
    /// </summary>
    public sealed class KXCallbackHolder : Component
    {
        public static KXCallbackHolder? Instance => SdkRuntime.Current.CallbackHolder;

        /// <summary>Creates the holder once, on the running engine, and tells the client where to answer.</summary>
        /// <exception cref="InvalidOperationException">No engine is running.</exception>
        public static void Init<T>()
            where T : KXClient, new()
        {
            if (Instance != null)
            {
                return;
            }
            var holderObject = new GameObject(Engine.Current, "KXBackObj:" + typeof(T).FullName);
            var holder = holderObject.AddComponent<KXCallbackHolder>();
            holderObject.MarkKeepAcrossScenes();
            KXSDKApi<T>.setCallbackDefault(holder.OnCallbackKX, holderObject.Name);
            SdkRuntime.Current.CallbackHolder = holder;
        }

        public void OnCallbackKX(string str) => onCallbackDefault(str);
    }
}
