namespace GameShell;

/// <summary>
/// The process-wide holder of the configuration records and of this platform's CDN base URLs.
/// Records are handed out shared and may be changed in place by their readers.
/// </summary>
public sealed class ConfigManager
{
    private string? _url;
    private string? _backUrl;
    private DriverLangConfig? _builtInTexts;

    internal ConfigManager()
    {
    }

    /// <summary>The current <see cref="ShellRuntime"/>'s manager.</summary>
    public static ConfigManager Ins => ShellRuntime.Current.Config;

    public static string AppConfigName => "AppConfig.json";

    public static string DriverLangConfigName => "DriverLangConfig.json";

    public static string ResVersionConfigName => ResVersionNames.ManifestFileName;

    public static string ResVersionConfigName_WECHATPC => "ResVersionConfig-pc.json";

    /// <summary>The platform folder name of this build on the CDN.</summary>
    public static string platform => "Android";

    public AppConfig? AppConfig { get; set; }

    /// <summary>Never set by the shell; readers must allow for its absence.</summary>
    public RemoteConfig? RemoteConfig { get; set; }

    public DriverLangConfig? DriverLangConfig { get; set; }

    /// <summary>The texts the player sees: <see cref="DriverLangConfig"/>, or the built-in ones until the start-up has read it.</summary>
    internal DriverLangConfig PlayerTexts => DriverLangConfig ?? BuiltInTexts;

    /// <summary>The shell's own (Chinese) texts, where DriverLang gives none or one that cannot be used.</summary>
    internal DriverLangConfig BuiltInTexts => _builtInTexts ??= new DriverLangConfig();

    /// <summary>The resource version manifest last read from the CDN; absent until one arrives.</summary>
    public ResVersionConfig? ResVersionConfig { get; set; }

    /// <summary>False while the running app is the version under store review (see <see cref="IsReleaseFor"/>).</summary>
    public bool IsRelease => IsReleaseFor(AppConfig, ResVersionConfig != null, ResVersionConfig?.CheckVersion);

    /// <summary>Decodes the application configuration; an empty string gives a record of defaults.</summary>
    /// <exception cref="FormatException">The string is not valid Base64; the record is not replaced.</exception>
    /// <exception cref="System.Text.Json.JsonException">The decoded text is not a JSON object; the record is not replaced.</exception>
    public void InitAppConfig(string? configByteStr) => AppConfig = Decode<AppConfig>(configByteStr);

    /// <summary>Decodes the driver's texts; an empty string gives the default texts.</summary>
    /// <exception cref="FormatException">The string is not valid Base64; the record is not replaced.</exception>
    /// <exception cref="System.Text.Json.JsonException">The decoded text is not a JSON object; the record is not replaced.</exception>
    public void InitDriverLangConfig(string? configByteStr) => DriverLangConfig = Decode<DriverLangConfig>(configByteStr);

    /// <summary>Reads the manifest text into <see cref="ResVersionConfig"/>; a leading byte-order mark is skipped.</summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not a JSON object; the stored manifest is not replaced.</exception>
    public void InitResVersionConfig(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        ResVersionConfig = ResVersionConfigReader.Read(json.TrimStart('\uFEFF'));
    }

    /// <summary>Has no effect: remote configuration is not fetched by the shell.</summary>
    public void InitRemoteConfig()
    {
    }

    /// <summary>The main CDN base URL of this platform; on first use it appends "/" to <c>AppConfig.CDN</c> when missing.</summary>
    /// <exception cref="InvalidOperationException">No application configuration, or it names no main CDN root.</exception>
    public string GetUrl() =>
        _url = CachedOrBuilt(_url, c => c.CDN = WithSlash(c.CDN, nameof(AppConfig.CDN)));

    /// <summary>The fallback CDN base URL of this platform; on first use it appends "/" to <c>AppConfig.CDN2</c> when missing.</summary>
    /// <exception cref="InvalidOperationException">No application configuration, or it names no fallback CDN root.</exception>
    public string GetFallBackUrl() =>
        _backUrl = CachedOrBuilt(_backUrl, c => c.CDN2 = WithSlash(c.CDN2, nameof(AppConfig.CDN2)));

    /// <summary>Overrides the main base URL; a root without the platform folder gets "/Android" appended.</summary>
    public void SetUrl(string url) => _url = WithPlatform(url);

    /// <summary>Overrides the fallback base URL; a root without the platform folder gets "/Android" appended.</summary>
    public void SetFallBackUrl(string backUrl) => _backUrl = WithPlatform(backUrl);

    /// <summary>
    /// The release rule behind <c>IsRelease</c>: false only when both records are present and the
    /// app's version equals the manifest's check version (ordinal; two absent values are equal).
    /// </summary>
    internal static bool IsReleaseFor(AppConfig? appConfig, bool hasManifest, string? checkVersion) =>
        appConfig == null || !hasManifest || !string.Equals(appConfig.AppVersion, checkVersion, StringComparison.Ordinal);

    internal static T Decode<T>(string? configByteStr) where T : Config, new() =>
        string.IsNullOrEmpty(configByteStr) ? new T() : Config.ToObjectByBase64String<T>(configByteStr);

    // The root callback normalises the record's own root (the record is changed) and returns it.
    private string CachedOrBuilt(string? cached, Func<AppConfig, string> root)
    {
        if (!string.IsNullOrEmpty(cached))
        {
            return cached;
        }
        var config = AppConfig
            ?? throw new InvalidOperationException("The application configuration is not loaded yet; no CDN URL can be built.");
        return root(config) + platform;
    }

    private static string WithSlash(string? root, string field)
    {
        if (string.IsNullOrEmpty(root))
        {
            throw new InvalidOperationException($"AppConfig.{field} is empty; no CDN URL can be built.");
        }
        return root.EndsWith('/') ? root : root + "/";
    }

    private static string WithPlatform(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.EndsWith(platform, StringComparison.Ordinal))
        {
            return url;
        }
        return (url.EndsWith('/') ? url : url + "/") + platform;
    }
}
