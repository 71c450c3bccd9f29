using GameShell.Platform;
using GameShell.Platform.Net;
using GameShell.Platform.Storage;

namespace GameShell;

/// <summary>
/// The manifest request, and its signature's when keys are configured, sent as soon as an updating
/// app's start is prepared: their round trip and the HTTP stack's first use then overlap the scene
/// load and the engine's start instead of following them. The manifest step takes a request over
/// as the first attempt of its own download only when it is the one that attempt would send (same
/// URL, same size bound, the real transport) and it has not failed; whatever it does not take is
/// dropped, and the step fetches as it would without it.
/// </summary>
internal sealed class EarlyManifest : IDisposable
{
    private readonly long _manifestMaxBytes;
    private WebRequest? _manifest;
    private WebRequest? _signature;

    private EarlyManifest(long unixSeconds, long manifestMaxBytes)
    {
        UnixSeconds = unixSeconds;
        _manifestMaxBytes = manifestMaxBytes;
    }

    /// <summary>The time in the manifest URL: when this start first asked for the manifest.</summary>
    public long UnixSeconds { get; }

    /// <summary>
    /// Sends the requests for the manifest URL that <paramref name="app"/>'s CDN roots give, or the
    /// CDN override: <paramref name="cdnOverride"/>, else the one stored in the preferences of
    /// <paramref name="dataFolder"/>. None when the configuration names no CDN root (the manifest
    /// step reports that) or the preferences cannot be read (the engine reports that).
    /// </summary>
    /// <param name="version">The Driver's version folder, as the online form of the URL has it.</param>
    public static EarlyManifest? Send(AppConfig app, string version, string? cdnOverride, string dataFolder, long unixSeconds)
    {
        // A manager of its own: the process's CDN roots are set by the manifest step alone.
        var cdns = new ConfigManager { AppConfig = app };
        string url;
        try
        {
            var (advance, advanceBak) = cdnOverride != null ? (cdnOverride, cdnOverride) : StoredOverride(dataFolder);
            (url, _) = Driver.ManifestUrls(cdns, advance, advanceBak, app.Online, version, unixSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var early = new EarlyManifest(unixSeconds, app.ManifestMaxBytes)
        {
            _manifest = Sent(url, app.ManifestMaxBytes),
        };
        if (app.ManifestKeys().Count > 0)
        {
            early._signature = Sent(ResVersionSignature.UrlFor(url), Driver.SignatureMaxBytes);
        }
        return early;
    }

    /// <summary>
    /// Puts the manifest request in the place of <paramref name="download"/>'s prepared first
    /// attempt when it is that attempt's request; else drops it. Call before the download is sent.
    /// </summary>
    public void GiveManifestTo(DownLoadFile download, long maxBytes)
    {
        var request = _manifest;
        _manifest = null;
        GiveTo(download, request, maxBytes == _manifestMaxBytes);
    }

    /// <summary>As <see cref="GiveManifestTo"/>, for the signature's download.</summary>
    public void GiveSignatureTo(DownLoadFile download)
    {
        var request = _signature;
        _signature = null;
        GiveTo(download, request, true);
    }

    /// <summary>Drops the requests not taken over.</summary>
    public void Dispose()
    {
        _manifest?.Dispose();
        _manifest = null;
        _signature?.Dispose();
        _signature = null;
    }

    // The start's engine reads the same file; it is only read here.
    private static (string Advance, string AdvanceBak) StoredOverride(string dataFolder)
    {
        var preferences = new Preferences(Path.Combine(dataFolder, Engine.PreferencesFileName));
        var advance = preferences.GetString(Driver.AdvanceServiceUrlKey, "");
        return (advance, preferences.GetString(Driver.AdvanceServiceUrlBakKey, advance));
    }

    private static WebRequest Sent(string url, long maxBytes)
    {
        // As the download's transfer factory makes them.
        var request = new WebRequest(url) { ResponseBody = new MemoryResponseBody { MaxBytes = maxBytes } };
        request.Send();
        return request;
    }

    private static void GiveTo(DownLoadFile download, WebRequest? request, bool sameBound)
    {
        if (request == null)
        {
            return;
        }
        // Error is empty until the transfer ends: a failed one is fetched again.
        var usable = sameBound && request.Error.Length == 0 && !DownLoadManager.Instance.HasTransferFactoryReplaced
            && download.webRequest is { IsSent: false } prepared && prepared.Url == request.Url;
        if (!usable)
        {
            request.Dispose();
            return;
        }
        download.DisposeWebRequest();
        download.webRequest = new Adopted(request);
    }

    // The early request as a download's first attempt. It counts as sent once the download sends
    // it, so the download's watch over stalls and pace starts then, as for a request of its own.
    private sealed class Adopted(WebRequest request) : IWebTransfer
    {
        private bool _sent;

        public string Url => request.Url;

        public bool IsSent => _sent;

        public bool IsDone => request.IsDone;

        public ulong DownloadedBytes => request.DownloadedBytes;

        public float Progress => request.Progress;

        public int StatusCode => request.StatusCode;

        public string Error => request.Error;

        public Exception? Exception => request.Exception;

        public byte[]? Data => request.Data;

        public void SetRequestHeader(string name, string value) => request.SetRequestHeader(name, value);

        public string? GetRequestHeader(string name) => request.GetRequestHeader(name);

        public string? GetResponseHeader(string name) => request.GetResponseHeader(name);

        public void Send()
        {
            if (_sent)
            {
                throw new InvalidOperationException($"The request for '{request.Url}' was already sent.");
            }
            _sent = true;
        }

        public void Dispose() => request.Dispose();
    }
}
