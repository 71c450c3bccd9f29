using System.Globalization;

namespace GameShell.Tools.Cli;

/// <summary>Byte counts as people read them: 512 B, 3.2 KiB, 24.0 MiB, 1.5 GiB.</summary>
internal static class ByteSize
{
    public static string Format(long bytes)
    {
        if (bytes < 1024)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        }
        string[] units = ["KiB", "MiB", "GiB", "TiB"];
        var value = bytes / 1024.0;
        var unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }
}
