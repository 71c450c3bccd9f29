/*
 * Turns a ReleaseReport into one HTML string that the caller stores. Html writes the head, the
 * legend and the closing tags, and in between AppendPack adds a section per pack to the same
 * StringBuilder, so the order of the appends is the order of the page. The flags, percentages and
 * largest files come from ReleaseReport's static methods, which keeps the page in step with the
 * printed and JSON forms. Numbers are formatted with the invariant culture, so the output does not
 * depend on the machine's locale.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace GameShell.Tools.Commands;

/// <summary>
/// The release report as one self-contained HTML page: per pack a bar chart in inline SVG of what a
/// device at each older version downloads, against the full pack, and the table beside it. No
/// script and nothing fetched from elsewhere, so it opens the same anywhere.
/// </summary>
internal static class ReleaseReportPage
{
    /// <summary>
    /// The legend and the bars share these colours. IsFlagged is true only for patches, so the bars
    /// must test it before IsPatch; the other way round a flagged patch would get the plain patch
    /// colour.
    /// </summary>
    public const string PatchColour = "#2563eb";
    public const string FullColour = "#9ca3af";
    public const string FlaggedColour = "#ea580c";

    private const int LabelWidth = 150;
    private const int BarsWidth = 520;
    private const int RowHeight = 28;
    private const int BarHeight = 18;

    public static string Html(ReleaseReport report)
    {
        var title = FormattableString.Invariant($"Release report: version {report.Version} ({report.Platform})");
        var page = new StringBuilder();
        // With two dollar signs only doubled braces are interpolated, so the single braces of the
        // CSS stay literal text.
        page.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>{{Encode(title)}}</title>
            <style>
            body { font-family: "DejaVu Sans", sans-serif; margin: 24px; color: #1f2937; }
            table { border-collapse: collapse; margin: 8px 0 16px; }
            th, td { padding: 3px 12px; text-align: right; border-bottom: 1px solid #e5e7eb; white-space: nowrap; }
            th:first-child, td:first-child, td.text { text-align: left; }
            td.text { white-space: normal; }
            .flag { color: {{FlaggedColour}}; font-weight: bold; }
            .legend span { display: inline-block; width: 12px; height: 12px; margin: 0 4px 0 16px; vertical-align: middle; }
            </style></head>
            <body>
            <h1>{{Encode(title)}}</h1>
            <p class="legend">Download per device:<span style="background:{{PatchColour}}"></span>patch<span style="background:{{FlaggedColour}}"></span>patch over twice the median of the others<span style="background:{{FullColour}}"></span>full pack</p>

            """);
        foreach (var pack in report.Packs)
        {
            AppendPack(page, pack);
        }
        page.Append("</body></html>\n");
        return page.ToString();
    }

    private static void AppendPack(StringBuilder page, PackRelease pack)
    {
        page.Append(CultureInfo.InvariantCulture, $"<section><h2>{Encode(pack.Name)}</h2>\n<p>Full pack {Encode(pack.FullName)}: {Bytes(pack.FullSize)}.");
        // Matches only when the first row carries Content; otherwise the paragraph ends after the
        // full pack's size.
        if (ReleaseReport.SincePrevious(pack) is { Content: { } content } previous)
        {
            page.Append(CultureInfo.InvariantCulture,
                $" Since version {previous.FromVersion}: {content.Changed.Count} changed, {content.Added.Count} added, {content.Removed.Count} removed.");
        }
        page.Append("</p>\n");

        // One bar per older version, then the full pack (a new install), all against the full pack's size.
        var bars = pack.Rows.Select(r => (Label: FormattableString.Invariant($"from version {r.FromVersion}"), r.Size,
                Colour: ReleaseReport.IsFlagged(pack, r) ? FlaggedColour : r.IsPatch ? PatchColour : FullColour))
            .Append((Label: "new install", Size: pack.FullSize, Colour: FullColour)).ToList();
        // The 8 extra pixels are a margin of 4 above and below the rows: three bars give 3 * 28 +
        // 8 = 92.
        var height = (bars.Count * RowHeight) + 8;
        // The 170 to the right of the bar area holds the size text, which for a full-width bar
        // starts at 150 + 520 + 6 = 676 of 840.
        page.Append(CultureInfo.InvariantCulture,
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{LabelWidth + BarsWidth + 170}\" height=\"{height}\" role=\"img\" aria-label=\"download size per older version of {Encode(pack.Name)}\" font-size=\"13\">\n");
        for (var i = 0; i < bars.Count; i++)
        {
            var (label, size, colour) = bars[i];
            var y = 4 + (i * RowHeight);
            // A download of 50 bytes against a full pack of 200 gives 520 * 50 / 200 = 130 pixels.
            // A size above the full pack is capped at 520, though its text still shows the real
            // figure, and one that rounds to 0 but is not empty gets 1 pixel so it stays visible.
            // An empty full pack gives 0 and avoids the division by zero.
            var width = pack.FullSize == 0 ? 0 : Math.Max(size > 0 ? 1 : 0, (int)Math.Round((double)BarsWidth * Math.Min(size, pack.FullSize) / pack.FullSize));
            page.Append(CultureInfo.InvariantCulture, $"""
                <text x="0" y="{y + 14}">{Encode(label)}</text><rect x="{LabelWidth}" y="{y}" width="{width}" height="{BarHeight}" fill="{colour}"/><text x="{LabelWidth + width + 6}" y="{y + 14}">{Bytes(size)} ({Encode(ReleaseReport.Percent(size, pack.FullSize))})</text>

                """);
        }
        page.Append("</svg>\n<table><tr><th>device at</th><th>downloads</th><th>bytes</th><th>changed</th><th>added</th><th>removed</th><th>note</th></tr>\n");
        foreach (var row in pack.Rows)
        {
            var flagged = ReleaseReport.IsFlagged(pack, row);
            // The flag text takes the place of the row's own note, and is markup already, so only
            // the note is encoded.
            var note = flagged ? "<span class=\"flag\">over twice the median of the other patches</span>" : Encode(row.Note ?? "");
            page.Append(CultureInfo.InvariantCulture, $"""
                <tr><td>version {row.FromVersion}</td><td class="text">{Encode(row.Download)}</td><td>{Bytes(row.Size)}</td><td>{Count(row.Content?.Changed.Count)}</td><td>{Count(row.Content?.Added.Count)}</td><td>{Count(row.Content?.Removed.Count)}</td><td class="text">{note}</td></tr>

                """);
        }
        page.Append("</table>\n");
        var largest = ReleaseReport.Largest(pack);
        if (largest.Count > 0)
        {
            // Both interpolated values are strings by now, so the missing culture argument changes
            // nothing.
            page.Append("<p>Largest new or changed files: ")
                .AppendJoin(", ", largest.Select(f => $"{Encode(f.FileName)} ({Bytes(f.Size)})"))
                .Append(".</p>\n");
        }
        page.Append("</section>\n");
    }

    private static string Bytes(long size) => size.ToString("N0", CultureInfo.InvariantCulture) + " bytes";

    /// <summary>
    /// A row without Content gives an empty cell, which keeps "not known" apart from a count of 0.
    /// </summary>
    private static string Count(int? count) => count?.ToString(CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// Needed for attribute values such as aria-label as well as for text; even Percent's "&lt;1 %"
    /// would otherwise open a tag.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
