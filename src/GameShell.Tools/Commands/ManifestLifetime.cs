using System.Globalization;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>A manifest's lifetime from the tool's <c>--expires</c>: issued now, expiring that much later.</summary>
internal readonly record struct ManifestLifetime(string Issued, string Expires)
{
    private const string Format = "yyyy-MM-ddTHH:mm:ssZ";

    /// <summary>The lifetime <paramref name="text"/> (such as 7d, 12h or 90m) from <paramref name="now"/>.</summary>
    /// <exception cref="UsageException">The text is not a whole number of days, hours or minutes above 0.</exception>
    public static ManifestLifetime Parse(string text, DateTimeOffset now)
    {
        var unit = text.Length > 1 ? text[^1] : ' ';
        if (!long.TryParse(text.AsSpan(0, Math.Max(text.Length - 1, 0)), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || count < 1 || count > 3650 || unit is not ('d' or 'h' or 'm'))
        {
            throw new UsageException($"--expires wants a lifetime such as 7d, 12h or 90m (up to 3650 of them), not \"{text}\".");
        }
        var lifetime = unit switch
        {
            'd' => TimeSpan.FromDays(count),
            'h' => TimeSpan.FromHours(count),
            _ => TimeSpan.FromMinutes(count),
        };
        var issued = now.ToUniversalTime();
        return new(issued.ToString(Format, CultureInfo.InvariantCulture), (issued + lifetime).ToString(Format, CultureInfo.InvariantCulture));
    }
}
