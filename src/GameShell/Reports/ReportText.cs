namespace GameShell;

/// <summary>
/// Texts that leave the device in a start-up report: paths in them are made relative to the data
/// folder (the home folder becomes "~"), so no user name or folder of the device goes with them.
/// </summary>
internal static class ReportText
{
    /// <summary><paramref name="text"/> with <paramref name="dataFolder"/> and <paramref name="home"/> taken out of its paths.</summary>
    public static string Relative(string text, string dataFolder, string? home)
    {
        text = Without(text, dataFolder, "");
        return string.IsNullOrEmpty(home) ? text : Without(text, home, "~/");
    }

    // Both separators: a path may be written with either on Windows.
    private static string Without(string text, string folder, string replacement)
    {
        var trimmed = folder.TrimEnd('/', '\\');
        if (trimmed.Length == 0)
        {
            return text;
        }
        foreach (var form in new[] { trimmed, trimmed.Replace('\\', '/'), trimmed.Replace('/', '\\') })
        {
            text = text.Replace(form + "/", replacement, StringComparison.Ordinal)
                .Replace(form + "\\", replacement, StringComparison.Ordinal)
                .Replace(form, replacement.Length == 0 ? "." : replacement.TrimEnd('/'), StringComparison.Ordinal);
        }
        return text;
    }
}
