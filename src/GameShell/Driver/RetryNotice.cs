using System.Globalization;

namespace GameShell;

/// <summary>
/// The first loading view's notice while a download keeps failing: what is wrong, in the player's
/// words, and how many times it has been tried again.
/// </summary>
internal static class RetryNotice
{
    /// <summary>Retries after which the notice speaks: by then both CDNs have been tried.</summary>
    public const int FailuresBeforeNotice = 3;

    /// <summary>The notice for a download that failed <paramref name="retries"/> times, last for <paramref name="failure"/>; none before <see cref="FailuresBeforeNotice"/>.</summary>
    public static string? For(DownloadFailure? failure, int retries)
    {
        if (failure == null || retries < FailuresBeforeNotice)
        {
            return null;
        }
        return Words(failure) + string.Format(CultureInfo.InvariantCulture, "，正在重试（第{0}次）", retries);
    }

    /// <summary>What is wrong, as the player can act on it.</summary>
    public static string Words(DownloadFailure failure) => failure.Kind switch
    {
        DownloadFailureKind.ConnectionRefused or DownloadFailureKind.Network => "无法连接网络，请检查网络设置",
        DownloadFailureKind.SignInRequired => "当前网络需要登录认证，请先在浏览器中完成网络登录",
        DownloadFailureKind.Stalled or DownloadFailureKind.TooSlow => "网络连接不稳定",
        DownloadFailureKind.Certificate => "网络安全证书校验失败，请检查设备时间是否正确",
        DownloadFailureKind.HttpStatus when failure.StatusCode is 404 or 410 or 403 => "服务器上没有找到所需的资源",
        DownloadFailureKind.HttpStatus when failure.StatusCode >= 500 => "服务器出错",
        _ => "服务器应答异常",
    };
}
