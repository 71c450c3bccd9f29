using GameShell.Platform.Logging;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>The update's file operations on the real file system; <see cref="Current"/> is what the update uses.</summary>
public sealed class VFSFileLayer : IVFSFileLayer
{
    private static readonly VFSFileLayer s_system = new();

    private VFSFileLayer()
    {
    }

    /// <summary>The layer the update writes through; the real file system unless a test put another in.</summary>
    public static IVFSFileLayer Current { get; set; } = s_system;

    internal static bool IsReplaced => !ReferenceEquals(Current, s_system);

    internal static void Reset() => Current = s_system;

    /// <summary>
    /// Removes a file written aside after the step that wrote it failed. A file that cannot be
    /// removed is logged and left: the failure that matters is the step's, which the caller reports.
    /// </summary>
    internal static void DeleteAside(string path)
    {
        try
        {
            Current.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSFileLayer] could not remove {path}: {e.Message}");
        }
    }

    public SafeFileHandle Create(string path) => File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);

    public SafeFileHandle OpenWrite(string path) => File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);

    public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(file, bytes, offset);

    public void Flush(SafeFileHandle file) => RandomAccess.FlushToDisk(file);

    public void Rename(string source, string target) => File.Move(source, target, overwrite: true);

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public void Delete(string path) => File.Delete(path);
}
