using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>The application configuration ("AppConfig.json"); fields the shell does not read are kept for the hot-update code.</summary>
public class AppConfig : Config
{
    /// <summary>16 MiB: far above any real manifest, far below what would strain a device's memory.</summary>
    public const long DefaultManifestMaxBytes = 16L * 1024 * 1024;

    public int AppType;
    public string? AppVersion;
    public UpdateType UpdateType;
    public string? OId;
    public string? Branch;
    public string? CDN;
    public string? CDN2;
    public string? TestCDN;
    public string? MaskHost;
    public string? ServerListHost;
    public string? LoginHost;
    public string? GatewayHost;
    public int GatewayPort;
    public string? ApmHost;
    public bool Online;
    public bool Debug;
    public string? Language;
    public string? GameName;
    public int LogLv;
    public bool SDKLogin;
    public string? DownLoadTags;
    public int ExamineTime;
    public string? AppTag;

    /// <summary>
    /// The game this build is, such as "com.example.game"; empty by default. Once set, a manifest
    /// that names no AppId or another is refused: the same signing key may serve other games or
    /// platforms, and their manifests are not this build's.
    /// </summary>
    public string? AppId;

    /// <summary>
    /// The public key (ECDSA P-256, Base64 of its SubjectPublicKeyInfo, or PEM) that signs
    /// "ResVersionConfig.json". When set, a manifest without a valid signature beside it is refused.
    /// </summary>
    public string? ResVersionPublicKey;

    /// <summary>
    /// More public keys in the same forms; a manifest signed by any configured key is accepted, so
    /// a new key can be shipped before the manifests are signed with it (key rotation).
    /// </summary>
    public List<string>? ResVersionPublicKeys;

    /// <summary>
    /// Seconds to wait for the manifest before the game starts from the pack it has; 0 (the default)
    /// waits as long as it takes. Counted from the first request, only when a loadable pack is on the device.
    /// </summary>
    public int OfflineStartAfterSeconds;

    /// <summary>
    /// How the local packs are checked on each start before the update is planned; a pack that
    /// fails is set aside and fetched again. Structure (0, the default) reads the header and table;
    /// Digest (1) also hashes the whole file against the digest recorded beside it (NAME.sha256, or an older NAME.md5).
    /// </summary>
    public VFSCheckLevel PackCheckLevel;

    /// <summary>Whether F9 opens the start-up timeline: a development aid, off unless the app build turns it on ("app publish" turns it off unless given --timeline).</summary>
    public bool Timeline;

    /// <summary>How the packs are held: Memory (0, the default) reads them whole, File (1) keeps them open on their files; the app's <c>--pack-mode</c> overrides it.</summary>
    public VFSPackMode PackMode;

    // Downloads on poor networks: the waits between retries and the slowest pace an attempt may keep.

    /// <summary>Seconds before the first retry of a failed download; each further retry waits twice as long, up to <see cref="RetryMaxDelay"/>. 0 retries at once.</summary>
    public double RetryFirstDelay = 0.25;

    /// <summary>The longest wait between two attempts of a download, in seconds.</summary>
    public double RetryMaxDelay = 30;

    /// <summary>Share by which each wait is spread at random either way (0.2 is ±20 %).</summary>
    public double RetryJitter = 0.2;

    /// <summary>Bytes per second under which an attempt that keeps that pace for <see cref="DownloadRateWindow"/> seconds is restarted like a stalled one; 0 turns the rule off.</summary>
    public double DownloadMinRate = 1024;

    /// <summary>Seconds over which the pace of an attempt is measured.</summary>
    public double DownloadRateWindow = 10;

    /// <summary>The longest manifest the start-up reads, in bytes: a longer answer is refused unread, like a bad signature.</summary>
    public long ManifestMaxBytes = DefaultManifestMaxBytes;

    /// <summary>
    /// Frames after the hot-update entry returned after which a start counts as healthy, for game
    /// code that never calls <c>Driver.MarkGameReady</c>; 0 turns the crash counting and the
    /// last good version off.
    /// </summary>
    public int HealthyAfterFrames = 300;

    /// <summary>Crashed starts in a row of one "Dll" version after which the next start runs the last good version.</summary>
    public int BadStartsBeforeFallback = 2;

    /// <summary>
    /// Where the shell posts its start-up reports (one record per start, kept in the data folder's
    /// "reports" until the endpoint says it stored them); empty (the default) turns the reports off.
    /// </summary>
    public string? StartupReportUrl;

    /// <summary>Every configured manifest key: <see cref="ResVersionPublicKey"/>, then <see cref="ResVersionPublicKeys"/>; blank ones left out.</summary>
    public List<string> ManifestKeys()
    {
        var keys = new List<string>();
        if (!string.IsNullOrWhiteSpace(ResVersionPublicKey))
        {
            keys.Add(ResVersionPublicKey);
        }
        foreach (var key in ResVersionPublicKeys ?? [])
        {
            if (!string.IsNullOrWhiteSpace(key))
            {
                keys.Add(key);
            }
        }
        return keys;
    }

    /// <summary>Always false in this build; not part of the JSON.</summary>
    [JsonIgnore]
    public bool IsExamine => false;
}
