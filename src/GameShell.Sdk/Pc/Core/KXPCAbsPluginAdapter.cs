namespace KXSDK;

/// <summary>The base of adapters that are not the platform adapter.</summary>
public abstract class KXPCAbsPluginAdapter : KXPCAbsAdapter
{
}
