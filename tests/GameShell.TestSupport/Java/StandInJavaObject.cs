/*
 * Routes instance calls to the base class's handlers. Dispose only sets a flag for tests to check;
 * later calls still reach their handlers.
 */
using GameShell.Platform.Java;

namespace GameShell.TestSupport.Java;

public sealed class StandInJavaObject : StandInJavaMembers, IJavaObject
{
    public bool Disposed { get; private set; }

    public T Call<T>(string methodName, params object?[] args) => Invoke<T>(methodName, args);

    public void Call(string methodName, params object?[] args) => InvokeAny(methodName, args);

    public void Dispose() => Disposed = true;
}
