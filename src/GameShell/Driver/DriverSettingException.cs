namespace GameShell;

/// <summary>A configuration record among the Driver's settings cannot be used; the app must not start on it.</summary>
public sealed class DriverSettingException : Exception
{
    public DriverSettingException(string setting, string problem, Exception? inner = null)
        : base($"Driver setting {setting} {OneLine(problem)}", inner)
    {
        Setting = setting;
    }

    /// <summary>The setting at fault, such as "AppConfig".</summary>
    public string Setting { get; }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
