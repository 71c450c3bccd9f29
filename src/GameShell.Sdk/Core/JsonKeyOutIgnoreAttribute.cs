namespace KXSDK;

/// <summary>Not written as JSON; read and put in URL queries as usual.</summary>
public sealed class JsonKeyOutIgnoreAttribute : BaseKeyIgnoreAttribute
{
}
