namespace KXSDK;

/// <summary>What one adapter made of a call: whether it offers the API, and its direct result text.</summary>
public sealed class InvokeResult
{
    public bool isSupport;

    public string? result;
}
