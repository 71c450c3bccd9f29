namespace GameShell;

/// <summary>
/// What the first loading view tells the player when a pack's update ended without completing and
/// the game starts on what the device has: the reason in the player's words, from DriverLang.
/// </summary>
public static class UpdateNotice
{
    // errno values as the runtime reports them in an IOException's HResult on Linux and macOS.
    private const int ENOSPC = 28;
    private const int EDQUOT_LINUX = 122;
    private const int EDQUOT_MAC = 69;
    private const int EIO = 5;
    private const int EROFS = 30;

    // The same faults as Windows reports them.
    private const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    private const int ERROR_DISK_FULL = unchecked((int)0x80070070);
    private const int ERROR_SHARING_VIOLATION = unchecked((int)0x80070020);
    private const int ERROR_LOCK_VIOLATION = unchecked((int)0x80070021);

    /// <summary>"存储空间不足：需要 48.0 MB，可用 15.2 MB", or DriverLang's own words for it.</summary>
    public static string DiskFull(long needed, long free) =>
        PlayerText.Format(t => t.DiskFull, DownloadInfoText.Size(needed), DownloadInfoText.Size(Math.Max(free, 0)));

    /// <summary>"无法写入游戏数据：…" with what failed, or DriverLang's own words for it.</summary>
    public static string CannotWrite(string what) => PlayerText.Format(t => t.CannotWrite, what);

    /// <summary>"服务器上的更新已损坏，…": the update on the CDN is damaged, or DriverLang's own words for it.</summary>
    public static string DamagedUpdate() => PlayerText.Get(t => t.DamagedUpdate);

    /// <summary>"版本 3 连续 2 次未能启动，改用上一个可用版本 2", or DriverLang's own words for it.</summary>
    public static string Fallback(int bad, int starts, int good) => PlayerText.Format(t => t.Fallback, bad, starts, good);

    /// <summary>"版本 3 连续 2 次未能启动，本机没有可用的上一个版本，…", or DriverLang's own words for it.</summary>
    public static string NoLastGood(int bad, int starts) => PlayerText.Format(t => t.NoLastGood, bad, starts);

    /// <summary>The notice for <paramref name="fault"/>, an I/O error of the update; <paramref name="needed"/> and <paramref name="free"/> are the room the step needed and had.</summary>
    public static string For(Exception fault, long needed, long free) =>
        IsDiskFull(fault) ? DiskFull(needed, free) : CannotWrite(Words(fault));

    /// <summary>Whether <paramref name="fault"/> says the disk (or the user's quota on it) is full.</summary>
    public static bool IsDiskFull(Exception fault) =>
        fault is IOException { HResult: ENOSPC or EDQUOT_LINUX or EDQUOT_MAC or ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL };

    // What went wrong, as the player can act on it.
    private static string Words(Exception fault) => PlayerText.Get(fault switch
    {
        UnauthorizedAccessException => t => t.NoWritePermission,
        IOException { HResult: EROFS } => t => t.StorageReadOnly,
        IOException { HResult: EIO } => t => t.StorageFault,
        IOException { HResult: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION } => t => t.FileInUse,
        _ => t => t.FileFailed,
    });
}
