using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Platform.Interpreter;

/// <summary>
/// Precompiled hot-update code. The runtime runs an image's precompiled code only when it maps the
/// image from a file; loaded from bytes, every method is compiled as it first runs. So on Linux a
/// precompiled image goes into a sealed memory file of this process: once sealed no process, this
/// one included, can change its bytes, and nothing of it is on disk. The runtime maps the image
/// from there, and the mapped file's bytes are checked against the image before any of its code can
/// run: the image is what the pack's digest covers.
/// </summary>
internal static class SealedCodeImage
{
    private const uint MFD_CLOEXEC = 1;
    private const uint MFD_ALLOW_SEALING = 2;
    private const int F_ADD_SEALS = 1033;
    private const int F_SEAL_SEAL = 1;
    private const int F_SEAL_SHRINK = 2;
    private const int F_SEAL_GROW = 4;
    private const int F_SEAL_WRITE = 8;

    // The name the system shows for the memory files, kept for the life of the process.
    private static readonly nint s_name = Marshal.StringToCoTaskMemUTF8("gameshell-code");

    /// <summary>Whether <paramref name="image"/> carries precompiled code (a ReadyToRun header).</summary>
    public static bool IsPrecompiled(byte[] image)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Loads <paramref name="image"/> from a sealed copy into <paramref name="context"/>; none where this system has no sealed memory files.</summary>
    /// <exception cref="InvalidDataException">The mapped copy does not hold the image's bytes.</exception>
    public static Assembly? TryLoad(AssemblyLoadContext context, byte[] image)
    {
        if (!OperatingSystem.IsLinux() || Seal(image) is not { } fd)
        {
            return null;
        }
        Assembly assembly;
        try
        {
            assembly = context.LoadFromAssemblyPath("/proc/self/fd/" + fd.ToString(CultureInfo.InvariantCulture));
        }
        catch
        {
            Close(fd);
            throw;
        }
        // From here the copy stays open for the life of the process, as its assembly stays loaded:
        // it is what the assembly's location names. Read after the runtime has mapped it, so what
        // is checked is the file its code runs from, byte for byte (a digest would load the
        // system's crypto library into every start).
        using var copy = new SafeFileHandle(fd, ownsHandle: false);
        var mapped = new byte[RandomAccess.GetLength(copy)];
        var read = mapped.Length == 0 ? 0 : RandomAccess.Read(copy, mapped, 0);
        if (read != mapped.Length || !mapped.AsSpan().SequenceEqual(image))
        {
            throw new InvalidDataException($"The precompiled image of {assembly.GetName().Name} changed after it was written; none of its code has run.");
        }
        return assembly;
    }

    // A memory file holding the image, sealed against writes and size changes; none without them.
    private static int? Seal(byte[] image)
    {
        int fd;
        try
        {
            fd = memfd_create(s_name, MFD_CLOEXEC | MFD_ALLOW_SEALING);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        if (fd < 0)
        {
            return null;
        }
        using (var copy = new SafeFileHandle(fd, ownsHandle: false))
        {
            RandomAccess.Write(copy, image, 0);
        }
        if (fcntl(fd, F_ADD_SEALS, F_SEAL_SHRINK | F_SEAL_GROW | F_SEAL_WRITE | F_SEAL_SEAL) != 0)
        {
            Close(fd);
            return null;
        }
        return fd;
    }

    private static void Close(int fd) => new SafeFileHandle(fd, ownsHandle: true).Dispose();

    // Plain imports whose arguments need no marshalling, so no call stub is compiled at start-up
    // (the source-generated form would need unsafe code enabled for the whole assembly); only the
    // results are looked at, not errno.
    [DllImport("libc")]
    private static extern int memfd_create(nint name, uint flags);

    [DllImport("libc")]
    private static extern int fcntl(int fd, int command, int argument);
}
