using System.Collections.Concurrent;
using System.Reflection;

namespace KXSDK;

/// <summary>
/// Finds classes by full name (a registry of named classes first, then the loaded assemblies) and
/// calls their operations by name.
/// </summary>
public static class KXPCRefUtil
{
    // How far up the ancestors an operation is looked for.
    private const int AncestorLevels = 5;

    private static readonly ConcurrentDictionary<string, Type> _typeCache = new(StringComparer.Ordinal);

    private static readonly ConcurrentDictionary<string, Type> _registry = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="type"/> findable under its full name.</summary>
    public static void Register(Type type) => Register(type.FullName ?? type.Name, type);

    /// <summary>Makes <paramref name="type"/> findable under <paramref name="classFullName"/>, ahead of the loaded assemblies.</summary>
    public static void Register(string classFullName, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(classFullName);
        ArgumentNullException.ThrowIfNull(type);
        _registry[classFullName] = type;
        _typeCache.TryRemove(classFullName, out _);
    }

    /// <summary>The class of that full name, or none; names not found are looked up again next time.</summary>
    public static Type? TryGetType(string? classFullName)
    {
        if (string.IsNullOrEmpty(classFullName))
        {
            return null;
        }
        if (_typeCache.TryGetValue(classFullName, out var cached))
        {
            return cached;
        }
        Type? found = null;
        try
        {
            found = _registry.GetValueOrDefault(classFullName) ?? Type.GetType(classFullName, throwOnError: false);
            if (found == null)
            {
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    found = assembly.GetType(classFullName, throwOnError: false);
                    if (found != null)
                    {
                        break;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            KXPCLog.Log(KXPCDD.D("+rtLou+j+r6qAE36YRt7YWzw") + ex.GetType().Name + ", " + ex.Message);
        }
        if (found != null)
        {
            _typeCache[classFullName] = found;
        }
        return found;
    }

    internal static bool IsCached(string classFullName) => _typeCache.ContainsKey(classFullName);

    /// <summary>
    /// Calls the public operation <paramref name="methodName"/> of the named class (or of an ancestor,
    /// up to five levels) on <paramref name="obj"/>; absent on any failure, which is logged.
    /// </summary>
    public static object? Invoke(object? obj, string? classFullName, string? methodName, object?[]? parameters)
    {
        Type? type = null;
        MethodInfo? method = null;
        try
        {
            type = TryGetType(classFullName);
            method = type == null || string.IsNullOrEmpty(methodName) ? null : FindByName(type, methodName);
            if (method == null)
            {
                KXPCLog.Error(KXPCDD.D("ci+jeK8U1KL74D30ca+pATzw") + classFullName + KXPCDD.D("Hw") + methodName);
                LogInvokeFailure(classFullName, type, methodName, new MissingMethodException(classFullName, methodName));
                return null;
            }
            return method.Invoke(obj, parameters);
        }
        catch (Exception ex)
        {
            // Invoke never raises to its caller: whatever the found operation throws is logged.
            var failure = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            LogInvokeFailure(classFullName, type, method?.ToString() ?? methodName, failure);
            return null;
        }
    }

    /// <summary>The failure line, and the loaded assemblies when the class itself was not found.</summary>
    private static void LogInvokeFailure(string? classFullName, Type? type, string? method, Exception failure)
    {
        KXPCLog.Error(KXPCDD.D("EiLucuJ61K+XY08XHD3WcKQyYyzw") + classFullName + KXPCDD.D("HD3jPx36GBm") + type
            + KXPCDD.D("HD3JAxozculZ1m") + method + KXPCDD.D("HD36YRt7YWzw") + failure.GetType().Name + ": " + failure.Message
            + "\n" + failure.StackTrace);
        if (type == null)
        {
            KXPCLog.Error(KXPCDD.D("cK82AK+U1KQyYu+Jh0MgAx5Z"));
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            for (var i = 0; i < assemblies.Length; i++)
            {
                KXPCLog.Error(i + KXPCDD.D("GBm") + assemblies[i].FullName);
            }
        }
    }

    public static object? InvokeStatic(string? classFullName, string? methodName, object?[]? parameters) =>
        Invoke(null, classFullName, methodName, parameters);

    /// <summary>The one public operation of that name declared on the class, else on its ancestors; several of one name fail.</summary>
    /// <exception cref="AmbiguousMatchException">A class declares several operations of that name.</exception>
    private static MethodInfo? FindByName(Type type, string methodName) =>
        FindOnAncestors(type, AncestorLevels, level => level.GetMethod(methodName, DeclaredPublic));

    /// <summary>Public members declared on one class level, instance or static.</summary>
    internal const BindingFlags DeclaredPublic = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The first operation <paramref name="lookup"/> finds on the class or on up to <paramref name="levels"/> ancestors, never on the root object class.</summary>
    internal static MethodInfo? FindOnAncestors(Type? type, int levels, Func<Type, MethodInfo?> lookup)
    {
        var level = type;
        for (var i = 0; i <= levels && level != null && level != typeof(object); i++, level = level.BaseType)
        {
            if (lookup(level) is { } method)
            {
                return method;
            }
        }
        return null;
    }
}
