using GameShell.Platform.Logging;
using GameShell.Platform.Storage;

namespace GameShell;

/// <summary>
/// The starts on this data folder whose game code runs and is not ready yet, known by the lock
/// each of them holds shared on vfs/boot.lock from its entry until it is ready, crashed or ended on
/// purpose. A boot record left "running" is a crash only once no start holds that lock: a second
/// instance on the folder must not count the first one's start, still under way, as a crash. The
/// operating system drops the lock of a process that died, so a real crash is still counted.
/// </summary>
internal static class RunningStarts
{
    // A start that looks for others holds the lock exclusive only while it writes the boot record.
    private static readonly TimeSpan s_joinLimit = TimeSpan.FromSeconds(2);

    private static string LockPath => VFSDefine.VFSRootPath + "/" + BootRecord.LockName;

    /// <summary>This start's game code is about to run: it holds the lock shared until <see cref="Leave"/> or the end of its process.</summary>
    public static void Join()
    {
        var runtime = ShellRuntime.Current;
        if (runtime.RunningLock != null)
        {
            return;
        }
        try
        {
            runtime.RunningLock = FileLock.Take(LockPath, s_joinLimit, shared: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            // The start runs as before; only another instance starting meanwhile may count it as a crash.
            Log.Warning($"[BootGuard] {LockPath} cannot be held while the game starts: {e.Message}");
        }
    }

    /// <summary>This start is ready, crashed or ends on purpose: it lets go of the lock.</summary>
    public static void Leave()
    {
        var runtime = ShellRuntime.Current;
        runtime.RunningLock?.Dispose();
        runtime.RunningLock = null;
    }

    /// <summary>
    /// Runs <paramref name="work"/> when no other start on this data folder is running, holding the
    /// lock exclusive meanwhile so that no start joins or counts in between; false, with nothing
    /// run, while another one is running. Where the lock file cannot be made it runs
    /// <paramref name="work"/> as it would run without a lock.
    /// </summary>
    public static bool WhileAlone(Action work)
    {
        FileLock? alone;
        try
        {
            alone = FileLock.TryTake(LockPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            work();
            return true;
        }
        if (alone == null)
        {
            return false;
        }
        using (alone)
        {
            work();
        }
        return true;
    }
}
