namespace GameShell;

/// <summary>The driver's button and notice texts ("DriverLangConfig.json").</summary>
public class DriverLangConfig : Config
{
    public const string RetryText = "重试";

    public const string DiskFullText = "存储空间不足：需要 {0}，可用 {1}";

    public const string CannotWriteText = "无法写入游戏数据：{0}";

    public const string DamagedUpdateText = "服务器上的更新已损坏，本次以当前版本进入游戏";

    public string? Sure = "确定";
    public string? Cancel = "取消";

    /// <summary>The first loading view's retry button, when the start-up cannot go on.</summary>
    public string? Retry = RetryText;

    /// <summary>The first loading view's notice when an update could not be saved for want of room; {0} is the room needed, {1} the room free.</summary>
    public string? DiskFull = DiskFullText;

    /// <summary>The first loading view's notice when an update could not be saved for another fault of the disk; {0} says what failed.</summary>
    public string? CannotWrite = CannotWriteText;

    /// <summary>The first loading view's notice when the update on the CDN is no valid pack, though it matches its digest, and the game starts on what the device has.</summary>
    public string? DamagedUpdate = DamagedUpdateText;
}
