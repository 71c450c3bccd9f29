using System.ComponentModel;
using System.Diagnostics;
using GameShell.Platform.Logging;

namespace GameShell.Platform.UI;

/// <summary>
/// Finds the font files text is drawn with: a path in an environment setting first, then
/// fontconfig's match for the family, accepted only when it really is that family in a single
/// font file (collections cannot be loaded).
/// </summary>
public static class FontLocator
{
    /// <summary>Setting naming the Latin and digits font (DejaVu Sans by default).</summary>
    public const string LatinSetting = "GAMESHELL_FONT_LATIN";

    /// <summary>Setting naming the Chinese font (Droid Sans Fallback by default).</summary>
    public const string ChineseSetting = "GAMESHELL_FONT_CJK";

    public const string LatinFamily = "DejaVu Sans";

    public const string ChineseFamily = "Droid Sans Fallback";

    /// <summary>The font files to use, best first (Latin, then Chinese); missing ones are left out.</summary>
    public static IReadOnlyList<string> FindDefaultFonts()
    {
        var found = new List<string>();
        foreach (var (setting, family) in new[] { (LatinSetting, LatinFamily), (ChineseSetting, ChineseFamily) })
        {
            var path = Find(setting, family);
            if (path == null)
            {
                Log.Warning($"No font file for {family} (set {setting} or install it); its characters will be missing.");
            }
            else
            {
                found.Add(path);
            }
        }
        return found;
    }

    public static string? Find(string setting, string family)
    {
        var configured = Environment.GetEnvironmentVariable(setting);
        if (!string.IsNullOrEmpty(configured))
        {
            if (File.Exists(configured) && IsSingleFontFile(configured))
            {
                return Path.GetFullPath(configured);
            }
            Log.Warning($"{setting}='{configured}' is not a .ttf or .otf file; asking fontconfig for {family}.");
        }
        return MatchFamily(family);
    }

    private static string? MatchFamily(string family)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{family}\n%{file}\n");
        start.ArgumentList.Add(family);
        string output;
        try
        {
            using var process = Process.Start(start)!;
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
        }
        catch (Win32Exception)
        {
            return null;
        }
        var lines = output.Split('\n');
        if (lines.Length < 2)
        {
            return null;
        }
        // fontconfig always answers with something; a substitute family is not the font asked for.
        var families = lines[0].Split(',', StringSplitOptions.TrimEntries);
        var file = lines[1].Trim();
        return families.Contains(family, StringComparer.OrdinalIgnoreCase) && File.Exists(file) && IsSingleFontFile(file) ? file : null;
    }

    private static bool IsSingleFontFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".ttf" or ".otf";
}
