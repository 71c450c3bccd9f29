namespace GameShell.Platform.Java;

/// <summary>
/// Where engine code finds Java. An Android build registers its JNI-backed runtime at start-up;
/// elsewhere the default stands for "no Java here" and fails every lookup. The registered one
/// belongs to the current <see cref="PlatformRuntime"/>.
/// </summary>
public static class JavaRuntime
{
    public static IJavaRuntime Current => PlatformRuntime.Current.Java;

    /// <summary>Installs <paramref name="runtime"/> (null puts back the one without Java); returns the one it replaced.</summary>
    public static IJavaRuntime Register(IJavaRuntime? runtime) => PlatformRuntime.Current.ExchangeJava(runtime ?? None);

    /// <summary>The runtime without Java; it has no state, so one serves every process.</summary>
    internal static IJavaRuntime None { get; } = new NoJavaRuntime();

    /// <summary>Shorthand for <c>Current.FindClass</c>.</summary>
    /// <exception cref="JavaException">The class does not exist or Java is not there.</exception>
    public static IJavaClass FindClass(string className) => Current.FindClass(className);

    private sealed class NoJavaRuntime : IJavaRuntime
    {
        public IJavaClass FindClass(string className) =>
            throw new JavaException("java.lang.ClassNotFoundException", $"{className} (there is no Java runtime in this build)");

        public IJavaByteArray NewByteArray(int length) =>
            throw new JavaException("java.lang.UnsupportedOperationException", "there is no Java runtime in this build");
    }
}
