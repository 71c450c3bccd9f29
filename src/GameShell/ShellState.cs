namespace GameShell;

/// <summary>
/// The shell's process-wide state in one place: its singletons, the Driver's statics, the CDN
/// state, the data paths and the free-space probe. Tests start each case from a new process's state.
/// </summary>
internal static class ShellState
{
    /// <summary>Everything back as a new process has it; live downloads and mounted packs are closed.</summary>
    internal static void ResetForTests()
    {
        DownLoadManager.Reset();
        VFSManager.Reset();
        VFSDefine.Reset();
        VFSDownLoad.ResetFreeSpace();
        FileRangeCopy.Reset();
        VFSFileLayer.Reset();
        Driver.ResetStatics();
        ConfigManager.Reset();
        DriverLoadView.Reset();
        GameLoadingView.Reset();
        PlatformHelper.Reset();
        PlatformMono.platformMono = null;
    }

    /// <summary>
    /// The state a test left that would reach into the next one: files it holds open, folders it
    /// points at, or a changed CDN decision. Lazily made singletons with nothing in them do not count.
    /// </summary>
    internal static IEnumerable<string> LeftOverForTests()
    {
        foreach (var item in DownLoadManager.LeftOver())
        {
            yield return item;
        }
        if (VFSManager.MountedCount > 0)
        {
            yield return $"VFSManager has {VFSManager.MountedCount} pack(s) or patch(es) mounted";
        }
        if (VFSDefine.HasDataPathsSet)
        {
            yield return "VFSDefine.DataPaths is set";
        }
        if (FileRangeCopy.HasUseForReplaced)
        {
            yield return "FileRangeCopy.UseFor is replaced";
        }
        if (VFSFileLayer.IsReplaced)
        {
            yield return "VFSFileLayer.Current is replaced";
        }
        if (VFSDownLoad.HasFreeSpaceReplaced)
        {
            yield return "VFSDownLoad.FreeSpace is replaced";
        }
    }
}
