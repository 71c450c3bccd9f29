using GameShell.Platform.Java;

namespace GameShell.TestSupport.Java;

/// <summary>
/// Java for tests: classes and objects whose methods are C# handlers. <see cref="Install"/> makes
/// it the process's runtime until the returned scope ends; unknown classes fail like a missing
/// Java class does.
/// </summary>
public sealed class StandInJavaRuntime : IJavaRuntime
{
    private readonly Dictionary<string, StandInJavaClass> _classes = [];

    public StandInJavaClass AddClass(string className)
    {
        var added = new StandInJavaClass(className);
        _classes[className] = added;
        return added;
    }

    public IJavaClass FindClass(string className) =>
        _classes.TryGetValue(className, out var found)
            ? found
            : throw new JavaException("java.lang.ClassNotFoundException", className);

    public IJavaByteArray NewByteArray(int length) => new StandInJavaByteArray(new byte[length]);

    public IDisposable Install() => new Installed(JavaRuntime.Register(this));

    private sealed class Installed(IJavaRuntime previous) : IDisposable
    {
        public void Dispose() => JavaRuntime.Register(previous);
    }
}
