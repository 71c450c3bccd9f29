using System.Runtime.InteropServices;
using GameShell.Platform.Logging;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>The update's file operations on the real file system; <see cref="Current"/> is what the update uses.</summary>
public sealed class VFSFileLayer : IVFSFileLayer
{
    private const int EINTR = 4;
    private const int EINVAL = 22;
    private const int EROFS = 30;
    private const int ENOTSUP = 95;
    private const int EOPNOTSUPP_MAC = 102;

    private VFSFileLayer()
    {
    }

    /// <summary>The layer the update writes through (kept by the current <see cref="PacksRuntime"/>); the real file system unless a test put another in.</summary>
    public static IVFSFileLayer Current
    {
        get => PacksRuntime.Current.FileLayer;
        set => PacksRuntime.Current.FileLayer = value;
    }

    /// <summary>The real file system; it has no state, so one serves every process.</summary>
    internal static VFSFileLayer System { get; } = new();

    /// <summary>Puts the real file system back.</summary>
    internal static void Reset() => Current = System;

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

    public void Flush(SafeFileHandle file, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            RandomAccess.FlushToDisk(file);
            return;
        }
        // Not the runtime's flush: on Unix it drops the error fsync reports (a disk that failed to
        // write the file), and a flush that failed must fail the write.
        while (FlushFile(file) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            switch (errno)
            {
                case EINTR:
                    continue;
                case EINVAL or EROFS or ENOTSUP or EOPNOTSUPP_MAC:
                    // A file that cannot be synchronised (a pipe, a special file): nothing to flush.
                    return;
                default:
                    throw new IOException($"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'", errno);
            }
        }
    }

    public void Rename(string source, string target) => File.Move(source, target, overwrite: true);

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    private static int FlushFile(SafeFileHandle file)
    {
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return s_fsync.Value((int)file.DangerousGetHandle());
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    // The C library's fsync as the process sees it (found from the program, not in the library
    // itself), so a library put in front of it, as a test does to stand for a failing disk, is called too.
    private static readonly Lazy<Fsync> s_fsync = new(() =>
        Marshal.GetDelegateForFunctionPointer<Fsync>(NativeLibrary.GetExport(NativeLibrary.GetMainProgramHandle(), "fsync")));

    [UnmanagedFunctionPointer(CallingConvention.Cdecl, SetLastError = true)]
    private delegate int Fsync(int fd);
}
