namespace KXSDK;

/// <summary>A built-in adapter without operations; it holds the lifecycle's place in the registry.</summary>
public sealed class InnerAdapterCircleLife : KXPCAbsAdapter
{
}
