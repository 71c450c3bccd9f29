using System.Globalization;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>
/// Which older versions of a pack a publish writes patches from: the last <see cref="From"/>
/// versions whose full packs are on the CDN, each patch at most <see cref="MaxShare"/> of the
/// new full pack (a device at a version without one takes the full pack).
/// </summary>
internal sealed record PatchOptions(int From, double MaxShare)
{
    public const int DefaultFrom = 5;

    /// <exception cref="UsageException">A value is not a count (or "all") or not a share in (0, 1].</exception>
    public static PatchOptions Parse(CommandArgs args)
    {
        var from = args.Optional("--patch-from") switch
        {
            null => DefaultFrom,
            "all" => int.MaxValue,
            var text => (int)CommandArgs.Number("--patch-from", text, 0, int.MaxValue),
        };
        var share = 1.0;
        if (args.Optional("--max-patch-share") is { } shareText
            && (!double.TryParse(shareText, NumberStyles.Float, CultureInfo.InvariantCulture, out share) || !(share > 0 && share <= 1)))
        {
            throw new UsageException($"--max-patch-share must be a share of the full pack above 0 and at most 1 (such as 0.6), not \"{shareText}\".");
        }
        return new PatchOptions(from, share);
    }
}
