namespace KXSDK;

/// <summary>Read from every one of its keys; no effect on writing.</summary>
public sealed class JsonKeyInAttribute(string key) : BaseKeyAttribute(key)
{
}
