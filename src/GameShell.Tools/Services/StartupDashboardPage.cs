using System.Globalization;
using System.Net;
using System.Text;

namespace GameShell.Tools.Services;

/// <summary>
/// The start-up dashboard as one self-contained HTML page: each figure of a
/// <see cref="StartupSummary"/> as a bar chart in inline SVG, with its numbers written beside the
/// bars, and the last failed starts as a table. No script, font or picture from elsewhere; every
/// text from a record is escaped.
/// </summary>
internal static class StartupDashboardPage
{
    public const string FunnelColour = "#2563eb";
    public const string FailureColour = "#dc2626";
    public const string MedianColour = "#059669";
    public const string P95Colour = "#f59e0b";
    public const string BytesColour = "#7c3aed";
    public const string PackColour = "#0891b2";

    /// <summary>The page's left margin plus the label column: where every bar starts.</summary>
    public const int BarLeft = Margin + LabelWidth;

    public const int BarsWidth = 480;

    private const int Margin = 24;
    private const int LabelWidth = 200;
    private const int ValueWidth = 420;
    private const int RowHeight = 26;
    private const int BarHeight = 18;

    /// <summary>Labels and reasons longer than these are cut in the charts (each bar's tooltip and the table of failed starts have them whole).</summary>
    private const int LabelLength = 28;
    private const int ReasonLength = 60;

    /// <param name="Title">The bar's tooltip (default: its label).</param>
    private sealed record Bar(string Label, double Value, string Text, string Colour, string? Title = null);

    public static string Html(StartupSummary summary)
    {
        var page = new StringBuilder();
        page.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Start-ups</title>
            <style>
            body { font-family: "DejaVu Sans", sans-serif; margin: 0 {{Margin}}px 24px; color: #1f2937; }
            svg { display: block; margin: 8px 0 16px; }
            table { border-collapse: collapse; margin: 8px 0 16px; }
            th, td { padding: 3px 12px 3px 0; text-align: left; border-bottom: 1px solid #e5e7eb; vertical-align: top; }
            td.reason { max-width: 640px; }
            .legend span { display: inline-block; width: 12px; height: 12px; margin: 0 4px 0 0; vertical-align: middle; }
            .legend span + span { margin-left: 16px; }
            </style></head>
            <body>
            <h1>Start-ups</h1>
            <p id="totals">{{Encode(summary.Totals)}}.</p>

            """);
        Chart(page, "funnel", "Funnel: starts that reached each stage",
            summary.Funnel.Select(f => new Bar(f.Stage, f.Starts, $"{f.Starts} ({Percent(f.Starts, summary.Starts)})", FunnelColour)).ToList());
        // Reasons are long and in any script: written right of their bars, where the page has room.
        Chart(page, "failures", "Failure reasons",
            summary.Failures.Select(f => new Bar(StartupSummary.Count(f.Starts, "start"), f.Starts, Cut(f.Reason, ReasonLength), FailureColour, f.Reason)).ToList());
        page.Append(CultureInfo.InvariantCulture,
            $"<p class=\"legend\"><span style=\"background:{MedianColour}\"></span>median <span style=\"background:{P95Colour}\"></span>95th percentile of the time to the game</p>\n");
        Chart(page, "time-by-version", "Time to the game by app version", TimeBars(summary.TimeToGameByVersion, "app "));
        Chart(page, "time-by-day", "Time to the game by day (UTC)", TimeBars(summary.TimeToGameByDay, ""));
        Chart(page, "update-bytes", "Update bytes by pack version",
            summary.UpdateBytes.Select(b => new Bar(Invariant($"{b.Pack} {b.Version} {b.Kind}"), b.Bytes,
                Invariant($"{b.Bytes:N0} bytes in {StartupSummary.Count(b.Downloads, "download")}"), BytesColour)).ToList());
        Chart(page, "pack-versions", "Pack versions in the field (the newest start of each install)",
            summary.PackVersions.Select(p => new Bar(Invariant($"{p.Pack} {p.Version}"), p.Installs,
                StartupSummary.Count(p.Installs, "install"), PackColour)).ToList());
        FailedTable(page, summary.LastFailed);
        page.Append("</body></html>\n");
        return page.ToString();
    }

    // Per key two bars, the median and the 95th percentile, all against the largest 95th percentile.
    private static List<Bar> TimeBars(IReadOnlyList<StartupSummary.TimeRow> rows, string prefix) =>
        rows.SelectMany(r => new[]
        {
            new Bar(prefix + r.Key, r.MedianMs, $"median {StartupSummary.Seconds(r.MedianMs)} ({StartupSummary.Count(r.Starts, "start")})", MedianColour),
            new Bar("", r.P95Ms, "95th percentile " + StartupSummary.Seconds(r.P95Ms), P95Colour),
        }).ToList();

    private static void Chart(StringBuilder page, string id, string title, List<Bar> bars)
    {
        page.Append(CultureInfo.InvariantCulture, $"<h2>{Encode(title)}</h2>\n");
        if (bars.Count == 0)
        {
            page.Append(CultureInfo.InvariantCulture, $"<p id=\"{id}\">None yet.</p>\n");
            return;
        }
        var max = bars.Max(b => b.Value);
        page.Append(CultureInfo.InvariantCulture,
            $"<svg id=\"{id}\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{LabelWidth + BarsWidth + ValueWidth}\" height=\"{(bars.Count * RowHeight) + 4}\" role=\"img\" aria-label=\"{Encode(title)}\" font-size=\"13\">\n");
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var y = 2 + (i * RowHeight);
            var width = Width(bar.Value, max);
            page.Append(CultureInfo.InvariantCulture, $"""
                <g><title>{Encode(bar.Title ?? bar.Label)}</title><text class="label" x="0" y="{y + 14}">{Encode(Cut(bar.Label, LabelLength))}</text><rect x="{LabelWidth}" y="{y}" width="{width}" height="{BarHeight}" fill="{bar.Colour}"/><text class="value" x="{LabelWidth + width + 6}" y="{y + 14}">{Encode(bar.Text)}</text></g>

                """);
        }
        page.Append("</svg>\n");
    }

    /// <summary>A bar's length in pixels: its share of the chart's largest value; at least one pixel for any value above 0.</summary>
    public static int Width(double value, double max) =>
        max <= 0 ? 0 : Math.Max(value > 0 ? 1 : 0, (int)Math.Round(BarsWidth * Math.Min(value, max) / max));

    private static void FailedTable(StringBuilder page, IReadOnlyList<StartupSummary.FailedRow> failed)
    {
        page.Append(CultureInfo.InvariantCulture, $"<h2>The last {StartupSummary.LastFailedCount} failed starts</h2>\n");
        if (failed.Count == 0)
        {
            page.Append("<p id=\"last-failed\">None yet.</p>\n");
            return;
        }
        page.Append("<table id=\"last-failed\"><tr><th>started (UTC)</th><th>app</th><th>stage reached</th><th>outcome</th><th>reason</th><th>last retry</th><th>id</th></tr>\n");
        foreach (var f in failed)
        {
            page.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{Encode(f.StartedAt)}</td><td>{Encode(f.AppVersion ?? "")}</td><td>{Encode(f.Stage)}</td><td>{Encode(f.Outcome)}</td><td class=\"reason\">{Encode(f.Reason ?? "")}</td><td class=\"reason\">{Encode(f.LastRetry ?? "")}</td><td><code>{Encode(f.Id)}</code></td></tr>\n");
        }
        page.Append("</table>\n");
    }

    private static string Cut(string text, int length) => text.Length > length ? text[..(length - 1)] + "…" : text;

    private static string Percent(int part, int whole) => whole == 0 ? "0%" : Invariant($"{100.0 * part / whole:0.#}%");

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
