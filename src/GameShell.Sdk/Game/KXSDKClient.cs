namespace KXSDK;

/// <summary>
/// The client behind the facade. Its base is chosen by the build property GameShellPlatform
/// (through the alias KXSDKClientBase): the Java bridge for Android builds, the in-process SDK
/// (<see cref="KXSDKClientPC"/>) for desktop builds.
/// </summary>
public class KXSDKClient : KXSDKClientBase
{
}
