using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// Starts the disk writes of a file being written in sequence while it is still being written
/// (Linux <c>sync_file_range</c>), so the flush before its rename has little left to wait for. Only
/// a hint: where the system lacks it nothing happens, and the flush still makes the file durable.
/// </summary>
internal sealed class FileWriteBack(SafeFileHandle file, long start)
{
    // Enough per call to keep the disk busy, few enough calls not to cost CPU.
    private const long Step = 8L << 20;

    private const uint SYNC_FILE_RANGE_WRITE = 2;

    private long _started;

    /// <summary>The file now holds <paramref name="length"/> bytes from the start position on.</summary>
    public void Written(long length)
    {
        if (!PacksRuntime.Current.WriteBackAvailable || length - _started < Step)
        {
            return;
        }
        try
        {
            if (sync_file_range(file, start + _started, length - _started, SYNC_FILE_RANGE_WRITE) != 0)
            {
                // Not for this file or this system (a pipe, an old kernel): the flush does it all.
                PacksRuntime.Current.WriteBackAvailable = false;
            }
        }
        catch (EntryPointNotFoundException)
        {
            PacksRuntime.Current.WriteBackAvailable = false;
        }
        _started = length;
    }

    // A plain import: the source-generated form would need unsafe code enabled for the whole assembly.
    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(SafeFileHandle fd, long offset, long length, uint flags);
}
