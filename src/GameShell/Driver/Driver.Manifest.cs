using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GameShell.Platform.Logging;

namespace GameShell;

public partial class Driver
{
    /// <summary>Preference keys, written by the hot-update code, that override the CDN roots.</summary>
    public const string AdvanceServiceUrlKey = "AdvanceServiceUrl";
    public const string AdvanceServiceUrlBakKey = "AdvanceServiceUrlBak";

    /// <summary>A manifest longer than this is logged by its size and digest, not its text.</summary>
    public const int ManifestLogLimit = 4096;

    /// <summary>The longest signature file read: its Base64 text is about a hundred bytes.</summary>
    public const int SignatureMaxBytes = 4096;

    // The signature is a small file next to the manifest; a CDN without it answers at once, so a
    // few tries (alternating with the fallback) are enough before the manifest is refused.
    private const int SignatureTries = 5;

    // The notice the retry notice took the place of, to put back once the download goes on.
    private string? _noticeBeforeRetry;

    /// <summary>
    /// The manifest frame task: fetches "ResVersionConfig.json" from the CDN (fallback CDN on
    /// retries) together with its signature when public keys are configured, checks the signature,
    /// stores the manifest and switches it to the review lists when this app is the version under
    /// review. A manifest that fails, is refused or cannot be read keeps the stored one.
    /// </summary>
    public IEnumerator InitResVersion() => FetchManifest(CurrentRun);

    private IEnumerator FetchManifest(StartupContext run)
    {
        var advance = Engine.Preferences.GetString(AdvanceServiceUrlKey, "");
        if (!string.IsNullOrEmpty(advance))
        {
            ConfigManager.Ins.SetUrl(advance);
            ConfigManager.Ins.SetFallBackUrl(Engine.Preferences.GetString(AdvanceServiceUrlBakKey, advance));
        }
        var (url, backUrl) = ManifestUrls(ConfigManager.Ins.GetUrl(), ConfigManager.Ins.GetFallBackUrl(),
            ConfigManager.Ins.AppConfig?.Online ?? false, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Log.Info("下载远端版本配置 " + url);
        var download = ManifestDownload(url, backUrl, -1);
        var keys = ConfigManager.Ins.AppConfig?.ManifestKeys() ?? [];
        // Asked together, both arrive in one round trip.
        var signature = keys.Count == 0 ? null : SignatureDownload(url, backUrl);
        // While both are on their way.
        ResVersionSignature.WarmUp(keys);
        run.Progress.Enter("fetching the manifest config/" + ConfigManager.ResVersionConfigName,
            signature == null ? [download] : [download, signature]);
        run.ManifestProblem = null;
        run.CdnProblem = null;
        var limit = ConfigManager.Ins.AppConfig?.OfflineStartAfterSeconds ?? 0;
        var since = Engine.Time.RealtimeSinceStartup;
        while (!Arrived(download))
        {
            ShowRetryNotice();
            if (limit > 0 && Engine.Time.RealtimeSinceStartup - since >= limit)
            {
                GiveUpManifest(run, download, signature, limit);
                yield break;
            }
            yield return null;
        }
        ShowRetryNotice();
        var bytes = download.Data;
        if (bytes == null)
        {
            signature?.Dispose();
            if (download.IsRefused)
            {
                RefuseManifest(run, TooLong(download));
                yield break;
            }
            Log.Warning("下载远端版本配置错误 " + download.Error);
            yield break;
        }
        if (signature is { IsDone: true, Data: null, IsRefused: false })
        {
            // Its tries ran out while the manifest was still on its way; the CDN answers now.
            signature = SignatureDownload(url, backUrl);
        }
        var manifest = new ManifestAnswer();
        yield return ReadManifest(run, bytes, keys, signature, manifest);
        if (manifest.Value == null)
        {
            yield break;
        }
        Store(manifest.Value);
        var answered = download.webRequest?.Url ?? url;
        var other = answered == url ? backUrl : url;
        var now = DateTimeOffset.UtcNow;
        if (other != answered && (BelowTheFloor(manifest.Value) ?? manifest.Value.Staleness(now)) is { } floor)
        {
            yield return AskTheOtherCdn(run, other, keys, manifest.Value, floor);
        }
        // A stale answer is never a reason to block: its versions above the floor are still taken.
        var kept = ConfigManager.Ins.ResVersionConfig!;
        if ((kept.WrongClock(now) ?? kept.Staleness(now)) is { } stale)
        {
            Log.Warning("[Driver] " + stale);
            run.CdnProblem ??= stale;
        }
    }

    // A stale edge of one CDN can serve an old manifest, validly signed; the other CDN may have the
    // current one. Of the two, the start-up keeps the one offering the newer "Dll" pack.
    private IEnumerator AskTheOtherCdn(StartupContext run, string url, List<string> keys, ResVersionConfig first, string floor)
    {
        Log.Warning($"[Driver] {floor}; asking the other CDN: {url}");
        var download = ManifestDownload(url, url, SignatureTries);
        var signature = keys.Count == 0 ? null : SignatureDownload(url, url);
        run.Progress.Enter("asking the other CDN for the manifest config/" + ConfigManager.ResVersionConfigName,
            signature == null ? [download] : [download, signature]);
        yield return WaitShowingRetries(download);
        var manifest = new ManifestAnswer();
        if (download.Data == null)
        {
            signature?.Dispose();
            Log.Warning("下载远端版本配置错误 the other CDN gave no manifest: " + (download.IsRefused ? TooLong(download) : download.Error));
        }
        else
        {
            yield return ReadManifest(run, download.Data, keys, signature, manifest);
        }
        var firstVersion = DllVersion(first);
        if (manifest.Value != null && DllVersion(manifest.Value) > firstVersion)
        {
            Log.Warning($"[Driver] the other CDN offers {VFSPackerNames.Dll} version {DllVersion(manifest.Value)}; using its manifest");
            Store(manifest.Value);
            yield break;
        }
        Log.Warning($"[Driver] the other CDN offers nothing newer than {VFSPackerNames.Dll} version {firstVersion}; keeping the first manifest");
    }

    // Why the manifest's "Dll" entry is below the newest version this device has run, or null when it is not.
    private static string? BelowTheFloor(ResVersionConfig manifest)
    {
        var offered = DllVersion(manifest);
        var newest = VFSNewestVersion.Read(VFSPackerNames.Dll);
        return offered >= 0 && offered < newest
            ? $"the manifest offers {VFSPackerNames.Dll} version {offered}, older than version {newest} this device has run"
            : null;
    }

    private static int DllVersion(ResVersionConfig manifest) => manifest.GetPackConfig(VFSPackerNames.Dll)?.Version ?? -1;

    /// <summary>
    /// Checks the signature of a manifest's bytes (when public keys are configured) and reads them;
    /// a refusal is logged and leaves <paramref name="answer"/> empty.
    /// </summary>
    private IEnumerator ReadManifest(StartupContext run, byte[] bytes, List<string> keys, DownLoadFile? signature, ManifestAnswer answer)
    {
        if (signature != null)
        {
            run.Progress.Enter("fetching the manifest's signature", signature);
            yield return WaitShowingRetries(signature);
            // Arrived means data with a success status, whichever try brought it.
            if (signature.Data == null)
            {
                RefuseManifest(run, SignatureMissing(signature));
                yield break;
            }
            if (!ResVersionSignature.Verify(keys, bytes, Encoding.UTF8.GetString(signature.Data), out var reason))
            {
                RefuseManifest(run, reason);
                yield break;
            }
        }
        Log.Info("远端版本配置为: " + ManifestLogText(bytes));
        try
        {
            answer.Value = ResVersionConfigReader.Read(bytes);
        }
        catch (JsonException e)
        {
            // Treated like a refused manifest: the start goes on with what the device has.
            RefuseManifest(run, "the manifest is not valid JSON: " + e.Message);
        }
        if (answer.Value?.ForAnotherApp(ConfigManager.Ins.AppConfig?.AppId) is { } other)
        {
            // Signed with the same key for another game or platform: not this build's to run.
            RefuseManifest(run, other);
            answer.Value = null;
        }
    }

    // Stores the manifest, switched to the review lists when this app is the version under review,
    // else with a rolled-out version's entries when this device takes it.
    private static void Store(ResVersionConfig manifest)
    {
        ConfigManager.Ins.ResVersionConfig = manifest;
        var app = ConfigManager.Ins.AppConfig;
        if (app != null && string.Equals(app.AppVersion, manifest.CheckVersion, StringComparison.Ordinal))
        {
            Log.Info("提审状态");
            manifest.Version = manifest.Version_Examine;
            manifest.ResVersion = manifest.ResVersion_Examine;
            manifest.Packers = manifest.Packers_Examine;
        }
        else if (manifest.Rollout != null)
        {
            VFSRollout.Apply(manifest, InstallId.Read());
        }
    }

    // What a manifest frame task hands back.
    private sealed class ManifestAnswer
    {
        public ResVersionConfig? Value { get; set; }
    }

    /// <summary>The main and the fallback manifest URL for the two CDN base URLs, in the online or the plain form.</summary>
    internal static (string Url, string FallBackUrl) ManifestUrls(string mainBase, string backBase, bool online, long unixSeconds)
    {
        var name = ConfigManager.ResVersionConfigName;
        if (online)
        {
            var version = DriverInit.GetVersion();
            return (DriverInit.GetOnlineUrl(mainBase, unixSeconds) + "/config/" + version + name,
                DriverInit.GetOnlineUrl(backBase, unixSeconds) + "/config/" + version + name);
        }
        return (string.Format(CultureInfo.InvariantCulture, "{0}/config/{1}?v={2}", mainBase, name, unixSeconds),
            string.Format(CultureInfo.InvariantCulture, "{0}/config/{1}?v={2}", backBase, name, unixSeconds));
    }

    /// <summary>
    /// Whether <paramref name="body"/> is a manifest at all: a JSON object that names the pack and
    /// the patch lists. Whether it is valid is for the reader; this tells the manifest from what a
    /// network that wants a sign-in puts in its place, whatever content type it claims.
    /// </summary>
    internal static bool LooksLikeManifest(byte[] body)
    {
        var text = body.AsSpan();
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }
        text = text.TrimStart(" \t\r\n"u8);
        return text.Length > 0 && text[0] == (byte)'{' && text.IndexOf("\"Packers\""u8) >= 0 && text.IndexOf("\"Patchs\""u8) >= 0;
    }

    private static bool LooksLikeSignature(byte[] body) => ResVersionSignature.HasSignatureShape(body);

    private static DownLoadFile ManifestDownload(string url, string backUrl, int tries)
    {
        var download = new DownLoadFile(url)
        {
            FallBackUrl = backUrl,
            Timeout = 1,
            TryTime = tries,
            ExpectedBody = LooksLikeManifest,
            MaxBytes = ConfigManager.Ins.AppConfig?.ManifestMaxBytes ?? GameShell.AppConfig.DefaultManifestMaxBytes,
        };
        download.SendWebRequest();
        return download;
    }

    private static string TooLong(DownLoadFile manifest) => "the manifest is refused: " + manifest.LastFailure!.Text + " (AppConfig ManifestMaxBytes)";

    // A manifest the start-up does not take: the start goes on with what the device has.
    private static void RefuseManifest(StartupContext run, string why)
    {
        Log.Warning("下载远端版本配置错误 " + why);
        run.CdnProblem = why;
    }

    // Why no signature came, in words that say what happened rather than that tries ran out.
    private static string SignatureMissing(DownLoadFile signature) => signature.LastFailure switch
    {
        { Kind: DownloadFailureKind.HttpStatus, StatusCode: 404 or 410 } failure =>
            "the manifest's signature is not on the CDN (HTTP " + failure.StatusCode.ToString(CultureInfo.InvariantCulture) + ")",
        { Kind: DownloadFailureKind.TooLarge } failure => "the manifest's signature is refused: " + failure.Text,
        { } failure => "the manifest's signature could not be fetched (" + failure.Text + ")",
        null => "the manifest's signature could not be fetched",
    };

    /// <summary>
    /// What the log shows of a manifest: its text, or past <see cref="ManifestLogLimit"/> bytes its
    /// size and SHA-256, so a large manifest does not fill the log on every start.
    /// </summary>
    internal static string ManifestLogText(byte[] bytes) => bytes.Length <= ManifestLogLimit
        ? Encoding.UTF8.GetString(bytes)
        : string.Format(CultureInfo.InvariantCulture, "{0} bytes, SHA-256 {1}", bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));

    /// <summary>
    /// Shows in the first loading view's notice why the step's download keeps failing, once it has
    /// failed a few times, and puts the earlier notice back once it goes on.
    /// </summary>
    private void ShowRetryNotice()
    {
        var running = _startupWork.Running();
        var notice = running == null ? null : RetryNotice.For(running.LastFailure, running.tryTime);
        var view = DriverLoadView.Instance;
        if (notice != null)
        {
            _noticeBeforeRetry ??= view.Notice;
            if (view.Notice != notice)
            {
                view.SetNotice(notice);
            }
        }
        else if (_noticeBeforeRetry != null)
        {
            view.SetNotice(_noticeBeforeRetry);
            _noticeBeforeRetry = null;
        }
    }

    private IEnumerator WaitShowingRetries(DownLoadFile download)
    {
        while (!Arrived(download))
        {
            ShowRetryNotice();
            yield return null;
        }
        ShowRetryNotice();
    }

    /// <summary>
    /// Whether the download is done, taking up a transfer that ended after this frame's tick had
    /// advanced the downloads: the start-up goes on in the frame its transfer ended in, instead of
    /// waiting for the next tick.
    /// </summary>
    private static bool Arrived(DownLoadFile download)
    {
        if (!download.IsDone && download.webRequest is { IsDone: true })
        {
            download.Update();
        }
        return download.IsDone;
    }

    // The bounded wait is over: the game starts from the pack it has, or the start-up says why it cannot.
    private void GiveUpManifest(StartupContext run, DownLoadFile download, DownLoadFile? signature, int limit)
    {
        var failure = download.LastFailure;
        var why = failure?.Text ?? "no answer yet";
        download.Dispose();
        signature?.Dispose();
        ShowRetryNotice();
        if (VFSFallback.HasLoadable(VFSPackerNames.Dll, Packs(run)))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "下载远端版本配置错误 no manifest within {0} s ({1}); started offline from the local pack", limit, why));
            return;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "下载远端版本配置错误 no manifest within {0} s ({1}) and no pack on the device to start offline", limit, why));
        run.CdnProblem = failure == null ? null : "no manifest: " + why;
        run.ManifestProblem = failure == null ? null : RetryNotice.Words(failure);
    }

    private static DownLoadFile SignatureDownload(string url, string backUrl)
    {
        var signature = new DownLoadFile(ResVersionSignature.UrlFor(url))
        {
            FallBackUrl = ResVersionSignature.UrlFor(backUrl),
            Timeout = 1,
            TryTime = SignatureTries,
            ExpectedBody = LooksLikeSignature,
            MaxBytes = SignatureMaxBytes,
        };
        signature.SendWebRequest();
        return signature;
    }
}
