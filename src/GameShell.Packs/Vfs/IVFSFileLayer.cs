using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// The file operations by which an update changes what is on disk: the files it writes aside, their
/// flushes, and the renames that put them in place. The update calls them through
/// <see cref="VFSFileLayer.Current"/>, so a test can make any of them fail as a full or broken disk would.
/// </summary>
public interface IVFSFileLayer
{
    /// <summary>Creates (or empties) <paramref name="path"/> for writing and reading.</summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    SafeFileHandle Create(string path);

    /// <summary>Opens the existing file at <paramref name="path"/> for writing and reading.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    SafeFileHandle OpenWrite(string path);

    /// <summary>Writes all of <paramref name="bytes"/> at <paramref name="offset"/>.</summary>
    /// <exception cref="IOException">The write failed (a full disk, a broken device).</exception>
    void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset);

    /// <summary>Returns once what was written to the file at <paramref name="path"/>, open as <paramref name="file"/>, is on the disk.</summary>
    /// <exception cref="IOException">The disk did not take it.</exception>
    void Flush(SafeFileHandle file, string path);

    /// <summary>Moves <paramref name="source"/> to <paramref name="target"/>, which is not a pack in use.</summary>
    /// <exception cref="IOException">The file cannot be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    void Rename(string source, string target);

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> in one step, so the target is old or new, never missing.</summary>
    /// <exception cref="IOException">The file cannot be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The target or its folder may not be written.</exception>
    void Replace(string source, string target);

    /// <summary>Deletes <paramref name="path"/>; no effect when it is not there.</summary>
    /// <exception cref="IOException">The file cannot be deleted.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    void Delete(string path);
}
