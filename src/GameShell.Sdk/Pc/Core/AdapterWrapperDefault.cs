using System.Reflection;

namespace KXSDK;

/// <summary>
/// Finds an adapter's operation by name: exact, then with the first character raised, on the class
/// and then on up to five ancestors; lookups (misses too) are cached per name.
/// </summary>
public class AdapterWrapperDefault : AdapterWrapper
{
    private const int AncestorLevels = 5;

    private readonly Dictionary<string, MethodFindRet> _methodCache = new(StringComparer.Ordinal);

    public AdapterWrapperDefault(KXPCAbsAdapter? adapter)
        : base(adapter)
    {
    }

    public override bool IsSupport(string apiName) => !string.IsNullOrEmpty(apiName) && FindMethod(apiName) != null;

    /// <summary>Calls the operation with the parameters read from <paramref name="jsonStr"/>; its own failures reach the caller unchanged.</summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The parameter text begins with "{" but is not JSON.</exception>
    public override InvokeResult Invoke(string apiName, string jsonStr)
    {
        var result = new InvokeResult();
        var method = string.IsNullOrEmpty(apiName) ? null : FindMethod(apiName);
        if (method == null)
        {
            return result;
        }
        result.isSupport = true;
        var returned = method.Invoke(method.IsStatic ? null : _impl, BindingFlags.DoNotWrapExceptions, null, [new KXParam(jsonStr)], null);
        result.result = returned as string ?? returned?.ToString();
        return result;
    }

    public MethodInfo? FindMethod(string apiName)
    {
        if (_implType == null || string.IsNullOrEmpty(apiName))
        {
            return null;
        }
        if (_methodCache.TryGetValue(apiName, out var cached))
        {
            return cached.method;
        }
        var raised = char.ToUpperInvariant(apiName[0]) + apiName[1..];
        var found = KXPCRefUtil.FindOnAncestors(_implType, AncestorLevels, level =>
            level.GetMethod(apiName, KXPCRefUtil.DeclaredPublic, [typeof(KXParam)])
            ?? level.GetMethod(raised, KXPCRefUtil.DeclaredPublic, [typeof(KXParam)]));
        _methodCache[apiName] = new MethodFindRet { method = found };
        return found;
    }

    public override string ToString() => GetType().Name + " -> " + _implType?.Name;
}
