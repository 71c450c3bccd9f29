/*
 * Keeps one adapter and its runtime type, on which a subclass looks up and calls the operation for
 * an API name.
 */
namespace KXSDK;

/// <summary>Finds and calls an adapter's operation for an API name.</summary>
public abstract class AdapterWrapper
{
    protected KXPCAbsAdapter? _impl;

    protected Type? _implType;

    protected AdapterWrapper(KXPCAbsAdapter? adapter)
    {
        _impl = adapter;
        // Stays null without an adapter, which AdapterWrapperDefault.FindMethod takes as no
        // operation found.
        _implType = adapter?.GetType();
    }

    public KXPCAbsAdapter? Adapter => _impl;

    public abstract InvokeResult Invoke(string apiName, string jsonStr);

    public abstract bool IsSupport(string apiName);

    /// <summary>
    /// Does nothing when there is no adapter.
    /// </summary>
    public void SetInvoker(KXInvoker? invoker) => _impl?.SetInvoker(invoker);
}
