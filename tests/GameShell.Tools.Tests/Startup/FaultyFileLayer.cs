using System.Collections.Concurrent;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// The update's file layer over the real file system, with one kind of operation failing on the
/// files a test names, every time, with the error the runtime gives for a full disk (ENOSPC), a
/// broken one (EIO) or a refused one (EACCES).
/// </summary>
internal sealed class FaultyFileLayer : IVFSFileLayer
{
    private readonly IVFSFileLayer _real;
    private readonly string _operation;
    private readonly string _errno;
    private readonly Func<string, bool> _hits;
    // Written from the digest's thread too.
    private readonly ConcurrentDictionary<SafeFileHandle, string> _paths = new();

    /// <param name="operation">"write", "flush", "rename" or "replace".</param>
    /// <param name="errno">"ENOSPC", "EIO" or "EACCES".</param>
    /// <param name="hits">Which files fail, by name (for a rename or a replace, the file moved).</param>
    public FaultyFileLayer(IVFSFileLayer real, string operation, string errno, Func<string, bool> hits)
    {
        _real = real;
        _operation = operation;
        _errno = errno;
        _hits = hits;
    }

    /// <summary>How many times the fault was raised.</summary>
    public int Raised => _raised;

    private int _raised;

    /// <summary>The words the runtime's message for the error holds, as the log should show them.</summary>
    public static string Cause(string errno) => errno switch
    {
        "ENOSPC" => "No space left on device",
        "EIO" => "Input/output error",
        _ => "Access to the path",
    };

    public SafeFileHandle Create(string path) => Track(_real.Create(path), path);

    public SafeFileHandle OpenWrite(string path) => Track(_real.OpenWrite(path), path);

    public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset)
    {
        Check("write", PathOf(file));
        _real.Write(file, bytes, offset);
    }

    public void Flush(SafeFileHandle file, string path)
    {
        Check("flush", path);
        _real.Flush(file, path);
    }

    public void Rename(string source, string target)
    {
        Check("rename", source);
        _real.Rename(source, target);
    }

    public void Replace(string source, string target)
    {
        Check("replace", source);
        _real.Replace(source, target);
    }

    public void Delete(string path) => _real.Delete(path);

    private SafeFileHandle Track(SafeFileHandle file, string path)
    {
        _paths[file] = path;
        return file;
    }

    private string PathOf(SafeFileHandle file) => _paths.GetValueOrDefault(file, "");

    private void Check(string operation, string path)
    {
        if (operation != _operation || !_hits(Path.GetFileName(path)))
        {
            return;
        }
        Interlocked.Increment(ref _raised);
        var quoted = Path.GetFullPath(path);
        throw _errno switch
        {
            // What the runtime raises for these errno values on Linux: the HResult is the errno.
            "ENOSPC" => new IOException($"No space left on device : '{quoted}'", 28),
            "EIO" => new IOException($"Input/output error : '{quoted}'", 5),
            _ => new UnauthorizedAccessException($"Access to the path '{quoted}' is denied."),
        };
    }
}
