namespace KXSDK;

/// <summary>
/// Performs SDK calls. A client that delivers answers itself may offer a public
/// <c>setInvoker(KXInvoker)</c>; the invoker hands itself over at construction.
/// </summary>
public abstract class KXClient
{
    /// <summary>Performs <paramref name="apiName"/> with the parameter text; returns the direct result text, if any.</summary>
    public abstract string? invoke(string apiName, string jsonStr);

    public abstract bool isSupport(string apiName);

    /// <summary>Where answers go: the receiving function and scene object; clients that answer directly give false.</summary>
    public abstract bool setCallbackDefault(string callbackFuncName, string callbackObjectName);
}
