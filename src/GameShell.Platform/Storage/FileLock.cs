namespace GameShell.Platform.Storage;

/// <summary>
/// A lock between processes, held as an open lock file: an exclusive holder shuts everyone else
/// out, shared holders shut out only an exclusive one. The operating system drops it when the
/// holder closes it or dies, so a crashed instance never leaves the others waiting. The file itself
/// stays: deleting it while another process waits to open it would let two holders in at once.
/// </summary>
public sealed class FileLock : IDisposable
{
    private readonly FileStream _file;

    private FileLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock at <paramref name="path"/>, or null when another holder has it (any holder, or
    /// with <paramref name="shared"/> an exclusive one).
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The lock file cannot be created or opened here.</exception>
    /// <exception cref="IOException">The lock file cannot be created (a read-only file system, a missing folder).</exception>
    public static FileLock? TryTake(string path, bool shared = false)
    {
        try
        {
            // The runtime takes a shared lock only on a file opened for reading alone.
            var file = shared
                ? new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read)
                : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new FileLock(file, path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    /// <summary>Takes the lock at <paramref name="path"/>, waiting up to <paramref name="limit"/> for another holder.</summary>
    /// <exception cref="TimeoutException">Another holder kept it longer than <paramref name="limit"/>.</exception>
    /// <inheritdoc cref="TryTake" path="/exception"/>
    public static FileLock Take(string path, TimeSpan limit, bool shared = false)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var held = TryTake(path, shared);
            if (held != null)
            {
                return held;
            }
            if (waited.Elapsed > limit)
            {
                throw new TimeoutException($"{path} has been held by another process for over {limit.TotalSeconds:F0} s; close the other instance or try again.");
            }
            // Holders keep this lock for the few milliseconds of a small write; a short nap is cheaper
            // than a wake-up the other process would have to send.
            #pragma warning disable RS0030
            Thread.Sleep(5);
            #pragma warning restore RS0030
        }
    }

    public void Dispose() => _file.Dispose();

    // Windows reports a sharing violation (32) or a lock violation (33). Elsewhere the runtime takes
    // an exclusive advisory lock on the file and passes on its refusal's errno: EWOULDBLOCK, 11 on
    // Linux and 35 on macOS.
    private static bool IsHeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
}
