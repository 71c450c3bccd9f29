namespace GameShell.Platform.Java;

/// <summary>
/// The Java side of an Android build: class lookup and array creation. A JNI-backed runtime
/// registers itself through <see cref="JavaRuntime.Register"/>; without one every lookup fails.
/// </summary>
public interface IJavaRuntime
{
    /// <summary>Finds a class by its fully qualified name ("java.io.InputStream").</summary>
    /// <exception cref="JavaException">The class does not exist or Java is not there.</exception>
    IJavaClass FindClass(string className);

    /// <summary>A new Java byte[] of <paramref name="length"/> zero bytes.</summary>
    /// <exception cref="JavaException">Java is not there.</exception>
    IJavaByteArray NewByteArray(int length);
}
