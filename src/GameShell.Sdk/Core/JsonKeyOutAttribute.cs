namespace KXSDK;

/// <summary>Written under its first key (before a JsonKeyAttribute), used whole as the URL query key; no effect on reading.</summary>
public sealed class JsonKeyOutAttribute(string key) : BaseKeyAttribute(key)
{
}
