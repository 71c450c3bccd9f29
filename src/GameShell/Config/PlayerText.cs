using System.Globalization;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// A text the shell shows the player, taken from the current DriverLang; where that has none, or a
/// format that does not take its values (a stray brace, a missing placeholder), the built-in text.
/// </summary>
internal static class PlayerText
{
    /// <summary>The text <paramref name="pick"/> chooses from DriverLang.</summary>
    public static string Get(Func<DriverLangConfig, string?> pick)
    {
        var config = ConfigManager.Ins;
        return pick(config.PlayerTexts) ?? pick(config.BuiltInTexts) ?? "";
    }

    /// <summary>The format <paramref name="pick"/> chooses from DriverLang, filled with <paramref name="values"/>.</summary>
    public static string Format(Func<DriverLangConfig, string?> pick, params object[] values)
    {
        var text = Get(pick);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            Log.Warning($"[DriverLang] the text \"{text}\" does not take its {values.Length} value(s); the built-in text is shown");
            return string.Format(CultureInfo.InvariantCulture, pick(ConfigManager.Ins.BuiltInTexts) ?? "", values);
        }
    }
}
