namespace KXSDK;

/// <summary>Neither read, written nor put in a URL query.</summary>
public sealed class JsonKeyIgnoreAttribute : BaseKeyIgnoreAttribute
{
}
