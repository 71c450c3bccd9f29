namespace GameShell.Platform.Java;

/// <summary>
/// A Java class handle. Arguments may be strings, booleans, 32-bit and 64-bit integers, floats,
/// doubles, <see cref="IJavaObject"/>s and <see cref="IJavaByteArray"/>s; results may be any of
/// these. Disposing releases the handle.
/// </summary>
public interface IJavaClass : IDisposable
{
    string Name { get; }

    /// <summary>Calls a static method and converts its result to <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">The method is missing or threw on the Java side.</exception>
    T CallStatic<T>(string methodName, params object?[] args);

    /// <summary>Calls a static method that returns nothing.</summary>
    /// <exception cref="JavaException">The method is missing or threw on the Java side.</exception>
    void CallStatic(string methodName, params object?[] args);

    /// <summary>Reads a static field.</summary>
    /// <exception cref="JavaException">The field is missing.</exception>
    T GetStatic<T>(string fieldName);
}
