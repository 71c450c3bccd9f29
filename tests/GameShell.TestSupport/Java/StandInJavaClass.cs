/*
 * Routes static calls to the handlers and field reads to the values held by the base class.
 * Dispose does nothing, so the class stays usable.
 */
using GameShell.Platform.Java;

namespace GameShell.TestSupport.Java;

public sealed class StandInJavaClass(string name) : StandInJavaMembers, IJavaClass
{
    public string Name { get; } = name;

    public T CallStatic<T>(string methodName, params object?[] args) => Invoke<T>(methodName, args);

    public void CallStatic(string methodName, params object?[] args) => InvokeAny(methodName, args);

    public T GetStatic<T>(string fieldName) => Read<T>(fieldName);

    public void Dispose()
    {
    }
}
