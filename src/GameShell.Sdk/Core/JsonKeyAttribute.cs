namespace KXSDK;

/// <summary>Read from every one of its keys, written under the first, used whole as the URL query key.</summary>
public sealed class JsonKeyAttribute(string key) : BaseKeyAttribute(key)
{
}
