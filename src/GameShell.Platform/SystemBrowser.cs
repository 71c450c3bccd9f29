using System.ComponentModel;
using System.Diagnostics;
using GameShell.Platform.Logging;

namespace GameShell.Platform;

/// <summary>
/// Opens web addresses in the desktop's browser through xdg-open. Only http and https go out, as
/// one argument and never through a shell, so an address cannot run a command or open a local file.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    public static readonly SystemBrowser Instance = new();

    /// <summary>The checked form of <paramref name="url"/>, as it would be handed to the browser.</summary>
    /// <exception cref="ArgumentException">Not an absolute http or https address.</exception>
    public static string Check(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"'{url}' is not an absolute http or https address.", nameof(url));
        }
        return uri.AbsoluteUri;
    }

    public void Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(Check(url));
        try
        {
            // Not waited for: the browser lives on its own.
            using var process = Process.Start(start);
        }
        catch (Win32Exception ex)
        {
            Log.Warning($"Could not open {url} in the browser: {ex.Message}");
        }
    }
}
