namespace GameShell;

/// <summary>
/// Every text the shell shows the player ("DriverLangConfig.json"), Chinese by default. The scene's
/// DriverLang setting may change them; an app build's table "Resources/lang/LANG.json", picked by
/// AppConfig's Language, gives them in another language. Texts with {0}, {1}… are formats.
/// </summary>
public class DriverLangConfig : Config
{
    public string? Sure = "确定";
    public string? Cancel = "取消";

    /// <summary>The first loading view's notice while the start-up runs.</summary>
    public string? Starting = "启动中";

    /// <summary>The first loading view's download line; {0} is the percentage, {1} the bytes received, {2} the whole size, {3} the bytes per second.</summary>
    public string? DownloadLine = "下载中 {0}  {1} / {2}  {3}/s";

    /// <summary>The notice while another instance on the same data folder updates the packs.</summary>
    public string? UpdateWait = "另一个游戏窗口正在更新资源，请稍候…";

    /// <summary>The notice of a download that keeps failing; {0} is what is wrong, {1} how many times it was tried again.</summary>
    public string? Retrying = "{0}，正在重试（第{1}次）";

    /// <summary>What is wrong with a download: the network cannot be reached.</summary>
    public string? NoNetwork = "无法连接网络，请检查网络设置";

    /// <summary>What is wrong with a download: the network shows a sign-in page.</summary>
    public string? NetworkSignIn = "当前网络需要登录认证，请先在浏览器中完成网络登录";

    /// <summary>What is wrong with a download: it stalls or crawls.</summary>
    public string? NetworkUnstable = "网络连接不稳定";

    /// <summary>What is wrong with a download: the server's certificate is refused.</summary>
    public string? Certificate = "网络安全证书校验失败，请检查设备时间是否正确";

    /// <summary>What is wrong with a download: the CDN has no such file.</summary>
    public string? NotOnServer = "服务器上没有找到所需的资源";

    /// <summary>What is wrong with a download: the CDN fails (HTTP 5xx).</summary>
    public string? ServerError = "服务器出错";

    /// <summary>What is wrong with a download: any other answer the CDN should not give.</summary>
    public string? ServerAnswer = "服务器应答异常";

    /// <summary>The error panel's title.</summary>
    public string? ErrorTitle = "启动失败";

    /// <summary>The error panel's retry button.</summary>
    public string? Retry = "重试";

    /// <summary>The update-the-app panel's title.</summary>
    public string? UpdateAppTitle = "请更新应用";

    /// <summary>The update-the-app panel's reason: the shell is older than the manifest asks.</summary>
    public string? UpdateApp = "当前版本过旧，请更新应用后再进入游戏";

    /// <summary>The restart panel's title.</summary>
    public string? RestartTitle = "请重新启动游戏";

    /// <summary>The restart panel's reason: the "Dll" pack was fetched again after its code failed to load, and can run only in a new process.</summary>
    public string? RepairedRestart = "游戏资源已修复，请重新启动游戏";

    /// <summary>The error panel's reason when the device has no pack to start.</summary>
    public string? NoPack = "没有可用的游戏资源，请检查网络连接后重试";

    /// <summary>The error panel's reason when the code in the "Dll" pack cannot be loaded, even after fetching the pack again.</summary>
    public string? DamagedPack = "游戏资源已损坏且无法修复，请检查网络连接后重试";

    /// <summary>Two sentences of one reason; {0} is what went wrong, {1} what it means for the player.</summary>
    public string? TwoSentences = "{0}。{1}";

    /// <summary>The first loading view's notice when an update could not be saved for want of room; {0} is the room needed, {1} the room free.</summary>
    public string? DiskFull = "存储空间不足：需要 {0}，可用 {1}";

    /// <summary>The first loading view's notice when an update could not be saved for another fault of the disk; {0} says what failed.</summary>
    public string? CannotWrite = "无法写入游戏数据：{0}";

    /// <summary>What failed in <see cref="CannotWrite"/>: the data folder may not be written.</summary>
    public string? NoWritePermission = "没有写入权限";

    /// <summary>What failed in <see cref="CannotWrite"/>: the storage is read-only.</summary>
    public string? StorageReadOnly = "存储为只读";

    /// <summary>What failed in <see cref="CannotWrite"/>: the storage device reports an error.</summary>
    public string? StorageFault = "存储设备读写出错";

    /// <summary>What failed in <see cref="CannotWrite"/>: another program holds the file.</summary>
    public string? FileInUse = "文件正被其他程序占用";

    /// <summary>What failed in <see cref="CannotWrite"/>: any other fault of a file.</summary>
    public string? FileFailed = "文件操作失败";

    /// <summary>The first loading view's notice when the update on the CDN is no valid pack, though it matches its digest, and the game starts on what the device has.</summary>
    public string? DamagedUpdate = "服务器上的更新已损坏，本次以当前版本进入游戏";

    /// <summary>The log line of a start that runs the last good version; {0} is the version that kept crashing, {1} its crashed starts, {2} the last good version.</summary>
    public string? Fallback = "版本 {0} 连续 {1} 次未能启动，改用上一个可用版本 {2}";

    /// <summary>The error panel's reason when a version kept crashing and the device has no last good version; {0} and {1} as in <see cref="Fallback"/>.</summary>
    public string? NoLastGood = "版本 {0} 连续 {1} 次未能启动，本机没有可用的上一个版本，请稍后重试";

    /// <summary>The game loading view's task words: the game updates.</summary>
    public string? TaskGameUpdate = "更新游戏";

    /// <summary>The game loading view's task words: the game initialises (its dependencies, shaders, critical resources, state).</summary>
    public string? TaskGameInit = "初始化游戏";

    /// <summary>The game loading view's task words: the player signs in.</summary>
    public string? TaskLogin = "登录账号";

    /// <summary>The game loading view's task words: the game connects to its server.</summary>
    public string? TaskConnect = "连接服务器";

    /// <summary>The game loading view's task words: resources are preloaded.</summary>
    public string? TaskPrepare = "正在准备资源";

    /// <summary>The game loading view's task words: the game enters its scene.</summary>
    public string? TaskScene = "进入场景";

    /// <summary>The game loading view's task words: the player changes roles.</summary>
    public string? TaskChangeRoles = "切换角色";

    /// <summary>The game loading view's task words: extra content updates.</summary>
    public string? TaskDLCUpdate = "额外资源更新";
}
