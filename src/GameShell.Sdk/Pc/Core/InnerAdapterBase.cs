namespace KXSDK;

/// <summary>Makes the lifecycle APIs supported, so that they are never answered "not support api"; it does nothing with them.</summary>
public sealed class InnerAdapterBase : KXPCAbsAdapter
{
    public void init(KXParam param)
    {
    }

    public void beforeInit(KXParam param)
    {
    }

    public void afterInitFinish(KXParam param)
    {
    }

    public void setCallbackInitState(KXParam param)
    {
    }

    public void release(KXParam param)
    {
    }
}
