namespace KXSDK;

/// <summary>The in-process SDK client; the invoker hands itself over through <see cref="setInvoker"/>.</summary>
public class KXSDKClientPC : KXSDKClientPCImpl
{
    public void setInvoker(KXInvoker? invoker) => setInvokerReal(invoker);
}
