namespace GameShell.Platform.Java;

/// <summary>A failure on the Java side: a missing class or member, or a Java exception thrown by a call.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message, Exception? inner = null)
        : base($"{javaClassName}: {message}", inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java exception's class ("java.lang.ClassNotFoundException").</summary>
    public string JavaClassName { get; }
}
