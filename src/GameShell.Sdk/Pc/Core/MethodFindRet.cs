using System.Reflection;

namespace KXSDK;

/// <summary>A cached lookup of an adapter operation; <see cref="method"/> is none for a name the adapter lacks.</summary>
public sealed class MethodFindRet
{
    public MethodInfo? method;
}
