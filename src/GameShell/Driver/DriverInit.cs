using System.Globalization;

namespace GameShell;

/// <summary>Start-up helpers of the driver: the online form of the manifest URL and its version folder.</summary>
public static partial class DriverInit
{
    /// <summary>
    /// The URL with a folder "cdnconfig_" + the current Unix seconds inserted after the host, so
    /// every start asks the CDN for a fresh copy; a URL with no path after the host is returned as it is.
    /// </summary>
    public static string GetOnlineUrl(string url) => GetOnlineUrl(url, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    /// <summary>The driver's <c>Version</c> setting as a folder name ("1.0/"), or "" when there is none.</summary>
    public static string GetVersion()
    {
        var version = Driver.inst?.Version?.Trim();
        if (string.IsNullOrEmpty(version))
        {
            return "";
        }
        return version.EndsWith('/') ? version : version + "/";
    }

    internal static string GetOnlineUrl(string url, long unixSeconds)
    {
        ArgumentNullException.ThrowIfNull(url);
        // Masking the scheme's "//" keeps it from being taken for the first path separator.
        var a = url.Replace("//", "--", StringComparison.Ordinal).IndexOf('/');
        if (a < 1)
        {
            return url;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{url[..(a + 1)]}cdnconfig_{unixSeconds}/{url[(a + 1)..]}");
    }
}
