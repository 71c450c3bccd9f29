using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// Copies a byte range from one file to another inside the kernel (Linux <c>copy_file_range</c>),
/// so the bytes never pass through the process: no buffer, no read and write call per chunk, and on
/// a network file system the copy is made on the server.
/// </summary>
internal static class FileRangeCopy
{
    // One call per this many bytes, so a long range still reports progress as it goes.
    private const long CallSize = 16L << 20;

    private const int EINTR = 4;
    private const int EXDEV = 18;
    private const int ENOSYS = 38;
    private const int EOPNOTSUPP = 95;

    // File systems that copy a range on the server instead of moving its bytes over the network
    // twice. On local disk file systems the kernel copies through the page cache as a buffered copy
    // does (pack ranges are not block-aligned, so blocks cannot be shared), and there its splice
    // path measured a quarter to a half more CPU than the buffered copy of the same ranges.
    private static readonly HashSet<string> s_offloading = new(StringComparer.OrdinalIgnoreCase)
    {
        "nfs", "nfs4", "cifs", "smb2", "smb3", "ceph",
    };

    /// <summary>
    /// Whether copies into the file at a path should go through the kernel; replaceable for tests
    /// and benchmarks. Kept by the current <see cref="PacksRuntime"/>, as is whether the system can
    /// copy at all (cleared for the rest of the process once it says it cannot).
    /// </summary>
    internal static Func<string, bool> UseFor
    {
        get => PacksRuntime.Current.RangeCopyUseFor;
        set => PacksRuntime.Current.RangeCopyUseFor = value;
    }

    /// <summary>Puts the choice by file system back.</summary>
    internal static void Reset() => UseFor = OffloadsCopies;

    /// <summary>
    /// Copies up to <paramref name="length"/> bytes; fewer when the source ends first or the kernel
    /// cannot copy between these files (the caller copies the rest its own way).
    /// </summary>
    /// <param name="copied">Called with the bytes done after each call, for progress.</param>
    /// <exception cref="IOException">The copy failed for another reason than the system lacking it.</exception>
    public static long Copy(SafeFileHandle source, long sourceOffset, SafeFileHandle target, long targetOffset, long length, Action<long>? copied)
    {
        long done = 0;
        var runtime = PacksRuntime.Current;
        while (runtime.RangeCopyAvailable && done < length)
        {
            long from = sourceOffset + done, to = targetOffset + done;
            nint n;
            try
            {
                n = copy_file_range(source, ref from, target, ref to, (nuint)Math.Min(CallSize, length - done), 0);
            }
            catch (EntryPointNotFoundException)
            {
                // An older C library without the call.
                runtime.RangeCopyAvailable = false;
                break;
            }
            if (n < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error == EINTR)
                {
                    continue;
                }
                if (error is EXDEV or ENOSYS or EOPNOTSUPP)
                {
                    runtime.RangeCopyAvailable = false;
                    break;
                }
                throw new IOException($"Copying {length - done} bytes between files failed: {Marshal.GetPInvokeErrorMessage(error)} (errno {error}).");
            }
            if (n == 0)
            {
                break;
            }
            done += n;
            copied?.Invoke(n);
        }
        return done;
    }

    internal static bool OffloadsCopies(string path)
    {
        try
        {
            return PacksRuntime.Current.RangeCopyAvailable && s_offloading.Contains(new DriveInfo(Path.GetFullPath(path)).DriveFormat);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    // A plain import: the source-generated form would need unsafe code enabled for the whole assembly.
    [DllImport("libc", SetLastError = true)]
    private static extern nint copy_file_range(SafeFileHandle fdIn, ref long offIn, SafeFileHandle fdOut, ref long offOut, nuint length, uint flags);
}
