using System.Globalization;

namespace GameShell;

/// <summary>The first loading view's download line: percentage of bytes, received / whole size, speed; its sizes serve the game's own download words.</summary>
public static class DownloadInfoText
{
    private const double Mega = 1024 * 1024;
    private const double Kilo = 1024;

    /// <summary>"下载中 31%  12.3 MB / 40.0 MB  2.0 MB/s", in DriverLang's words; sizes in binary units (1 MB = 1024 × 1024 bytes).</summary>
    public static string Format(float per, long allSize, float speed)
    {
        var fraction = Math.Clamp(float.IsNaN(per) ? 0 : per, 0, 1);
        var received = (long)Math.Round(fraction * (double)Math.Max(allSize, 0));
        return PlayerText.Format(t => t.DownloadLine, LoadingBar.Percent(fraction), Size(received), Size(allSize), Size(Math.Max(speed, 0)));
    }

    /// <summary>Bytes as "40.0 MB", "512.0 KB" or "300 B".</summary>
    public static string Size(double bytes) => bytes switch
    {
        >= Mega => (bytes / Mega).ToString("F1", CultureInfo.InvariantCulture) + " MB",
        >= Kilo => (bytes / Kilo).ToString("F1", CultureInfo.InvariantCulture) + " KB",
        _ => Math.Round(bytes).ToString("F0", CultureInfo.InvariantCulture) + " B",
    };
}
