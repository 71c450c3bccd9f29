namespace GameShell.Platform.Java;

/// <summary>A Java byte[] (a local reference on the Java side; disposing deletes it).</summary>
public interface IJavaByteArray : IDisposable
{
    int Length { get; }

    /// <summary>Copies the Java array's bytes out.</summary>
    /// <exception cref="JavaException">The array is no longer valid.</exception>
    byte[] ToArray();
}
