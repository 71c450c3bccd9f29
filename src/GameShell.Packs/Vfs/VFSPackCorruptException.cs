namespace GameShell;

/// <summary>
/// A pack whose bytes do not hold together: its header, table or data breaks the pack format. It
/// names the pack and the byte where the reader found the fault, so a caller can tell a damaged
/// file (to be set aside and fetched again) from a file that cannot be read at all. It is an
/// <see cref="IOException"/> because the runtime's <see cref="InvalidDataException"/> is sealed.
/// </summary>
public sealed class VFSPackCorruptException : IOException
{
    public VFSPackCorruptException(string packPath, long offset, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        PackPath = packPath;
        Offset = offset;
    }

    /// <summary>The pack's file, or the name given to a pack opened on bytes.</summary>
    public string PackPath { get; }

    /// <summary>The absolute position in the pack where the fault was found.</summary>
    public long Offset { get; }
}
