namespace KXSDK;

/// <summary>Not read; written as usual.</summary>
public sealed class JsonKeyInIgnoreAttribute : BaseKeyIgnoreAttribute
{
}
