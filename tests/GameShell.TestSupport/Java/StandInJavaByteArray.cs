using GameShell.Platform.Java;

namespace GameShell.TestSupport.Java;

/// <summary>A Java byte[] over a C# array that handlers may fill.</summary>
public sealed class StandInJavaByteArray(byte[] bytes) : IJavaByteArray
{
    public byte[] Bytes { get; } = bytes;

    public bool Disposed { get; private set; }

    public int Length => Bytes.Length;

    public byte[] ToArray() =>
        Disposed ? throw new JavaException("java.lang.IllegalStateException", "deleted reference") : (byte[])Bytes.Clone();

    public void Dispose() => Disposed = true;
}
