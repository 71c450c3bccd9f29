namespace KXSDK;

/// <summary>
/// The client behind the facade. Its base is chosen by the build property GameShellPlatform
/// (through the alias KXSDKClientBase): the Java bridge for Android builds; the desktop build
/// bridges the same way until its in-process client is there.
/// </summary>
public class KXSDKClient : KXSDKClientBase
{
}
