namespace GameShell;

/// <summary>Remote configuration record; it has no fields in this build.</summary>
public class RemoteConfig : Config
{
}
