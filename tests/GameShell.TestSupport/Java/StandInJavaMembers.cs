using GameShell.Platform.Java;

namespace GameShell.TestSupport.Java;

/// <summary>Methods as handlers, fields as values, and a log of every call (safe from any thread).</summary>
public abstract class StandInJavaMembers
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = [];
    private readonly List<(string Method, object?[] Args)> _calls = [];

    public Dictionary<string, object?> Fields { get; } = [];

    public IReadOnlyList<(string Method, object?[] Args)> Calls
    {
        get
        {
            lock (_calls)
            {
                return _calls.ToArray();
            }
        }
    }

    /// <summary>Answers calls of <paramref name="methodName"/>; a handler throws <see cref="JavaException"/> to act as a Java throw.</summary>
    public void On(string methodName, Func<object?[], object?> handler) => _methods[methodName] = handler;

    public IEnumerable<object?[]> CallsOf(string methodName) =>
        Calls.Where(c => c.Method == methodName).Select(c => c.Args);

    protected T Invoke<T>(string methodName, object?[] args) => (T)InvokeAny(methodName, args)!;

    protected object? InvokeAny(string methodName, object?[] args)
    {
        lock (_calls)
        {
            _calls.Add((methodName, args));
        }
        return _methods.TryGetValue(methodName, out var handler)
            ? handler(args)
            : throw new JavaException("java.lang.NoSuchMethodError", methodName);
    }

    protected T Read<T>(string fieldName) =>
        Fields.TryGetValue(fieldName, out var value)
            ? (T)value!
            : throw new JavaException("java.lang.NoSuchFieldError", fieldName);
}
