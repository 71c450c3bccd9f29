using System.Text.Json;

namespace GameShell;

/// <summary>
/// The two configuration records the Driver carries in its settings, decoded once. The app reads
/// them before the scene starts (a broken build stops with one line) and hands them to the Driver
/// it creates, which stores them without decoding the strings again.
/// </summary>
public sealed class StartupSettings
{
    private StartupSettings(string? appConfigText, string? driverLangText)
    {
        AppConfigText = appConfigText;
        DriverLangText = driverLangText;
    }

    /// <summary>The <c>AppConfig</c> setting as the scene gave it.</summary>
    public string? AppConfigText { get; }

    /// <summary>The <c>DriverLang</c> setting as the scene gave it.</summary>
    public string? DriverLangText { get; }

    /// <summary>The application configuration (defaults for an empty setting); none when it could not be decoded.</summary>
    public AppConfig? AppConfig { get; private set; }

    /// <summary>The player's texts: the setting (defaults for an empty one) under the table of AppConfig's language; none when they could not be read or were not reached.</summary>
    public DriverLangConfig? DriverLang { get; private set; }

    /// <summary>Why the settings cannot be used; none when both decoded and the manifest keys are usable.</summary>
    public DriverSettingException? Fault { get; private set; }

    /// <summary>The application configuration the scene sets; none when its setting is empty or broken.</summary>
    public AppConfig? SetAppConfig => string.IsNullOrEmpty(AppConfigText) ? null : AppConfig;

    /// <summary>
    /// Decodes both settings, in the order the Driver stores them, checks the manifest keys of an
    /// updating app, and lays the table of AppConfig's language over the texts. The first fault
    /// stops the reading and is kept in <see cref="Fault"/>.
    /// </summary>
    /// <param name="decoded">Called with <see cref="SetAppConfig"/> before its keys are checked, which is the slow part.</param>
    /// <param name="resourcesDirectory">The app build's resources, whose "lang" folder holds the tables; none reads no table.</param>
    public static StartupSettings Read(string? appConfig, string? driverLang, Action<AppConfig?>? decoded = null, string? resourcesDirectory = null)
    {
        var settings = new StartupSettings(appConfig, driverLang);
        try
        {
            settings.AppConfig = Decode<AppConfig>(nameof(Driver.AppConfig), appConfig);
            decoded?.Invoke(settings.SetAppConfig);
            CheckKeys(settings.AppConfig);
            var texts = Decode<DriverLangConfig>(nameof(Driver.DriverLang), driverLang);
            DriverLangTable.Apply(texts, settings.AppConfig.Language, resourcesDirectory);
            settings.DriverLang = texts;
        }
        catch (DriverSettingException e)
        {
            settings.Fault = e;
        }
        return settings;
    }

    /// <summary>Whether these are the settings <paramref name="appConfig"/> and <paramref name="driverLang"/> decode to.</summary>
    internal bool Match(string? appConfig, string? driverLang) =>
        string.Equals(AppConfigText, appConfig, StringComparison.Ordinal) && string.Equals(DriverLangText, driverLang, StringComparison.Ordinal);

    /// <exception cref="DriverSettingException">The settings cannot be used.</exception>
    internal void ThrowIfFaulty()
    {
        if (Fault != null)
        {
            throw Fault;
        }
    }

    /// <summary>Stores what decoded in <paramref name="manager"/>, as the Driver's creation does, up to the fault.</summary>
    /// <exception cref="DriverSettingException">The settings cannot be used; what decoded before the fault is stored.</exception>
    internal void StoreIn(ConfigManager manager)
    {
        if (AppConfig != null)
        {
            manager.AppConfig = AppConfig;
        }
        if (DriverLang != null)
        {
            manager.DriverLangConfig = DriverLang;
        }
        ThrowIfFaulty();
    }

    // The failure still ends the creation sequence; this only says which setting is at fault.
    private static T Decode<T>(string setting, string? value) where T : Config, new()
    {
        try
        {
            return ConfigManager.Decode<T>(value);
        }
        catch (FormatException ex)
        {
            throw new DriverSettingException(setting, $"is not valid Base64: {ex.Message}", ex);
        }
        catch (JsonException ex)
        {
            throw new DriverSettingException(setting, $"is not valid JSON: {ex.Message}", ex);
        }
    }

    // Only an updating app checks signatures; a key it cannot use would refuse every manifest.
    private static void CheckKeys(AppConfig app)
    {
        if (app.UpdateType != UpdateType.Update)
        {
            return;
        }
        foreach (var key in app.ManifestKeys())
        {
            if (!ResVersionSignature.IsUsableKey(key, out var problem))
            {
                throw new DriverSettingException(nameof(Driver.AppConfig), $"has a manifest key (ResVersionPublicKey or ResVersionPublicKeys) that is {problem}");
            }
        }
    }
}
