namespace GameShell.Platform.Java;

/// <summary>A Java object handle (same argument and result types as <see cref="IJavaClass"/>). Disposing releases it.</summary>
public interface IJavaObject : IDisposable
{
    /// <summary>Calls an instance method and converts its result to <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">The method is missing or threw on the Java side.</exception>
    T Call<T>(string methodName, params object?[] args);

    /// <summary>Calls an instance method that returns nothing.</summary>
    /// <exception cref="JavaException">The method is missing or threw on the Java side.</exception>
    void Call(string methodName, params object?[] args);
}
