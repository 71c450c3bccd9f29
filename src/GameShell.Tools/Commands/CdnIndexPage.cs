/*
 * Builds one HTML page from what lies on disk at the time of the call; nothing is kept between
 * calls. Html finds the platform folders by their manifest files, has AppendPlatform write a table
 * for each, and ends with AppendReports. All of them append to one StringBuilder, so the order of
 * calls is the order on the page. Missing folders and unreadable manifests become a sentence on
 * the page instead of an error.
 */
using System.Globalization;
using System.Net;
using System.Text;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>
/// The index page of "gameshell serve": for each platform folder of the CDN, the versions of each
/// pack its manifest lists (the current one first), the versions with a patch to it and a rollout
/// in progress; then the release reports, linked under <see cref="ReportsPath"/>.
/// </summary>
internal static class CdnIndexPage
{
    /// <summary>Where the server answers the report folder's files.</summary>
    public const string ReportsPath = "/_reports";

    public static string Html(string root, string reportDir)
    {
        var page = new StringBuilder();
        // The two dollar signs make doubled braces the interpolation, so the single braces of the
        // CSS stay literal.
        page.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>CDN {{Encode(root)}}</title>
            <style>body { font-family: "DejaVu Sans", sans-serif; margin: 24px; } td, th { padding: 2px 12px; text-align: left; }</style></head>
            <body><h1>CDN {{Encode(root)}}</h1>

            """);
        // A folder without a manifest is skipped, and a missing root gives an empty list. Sorting
        // by name keeps the page independent of the file system's order.
        var platforms = Directory.Exists(root)
            ? Directory.GetDirectories(root).Where(d => File.Exists(ManifestFile.PathIn(d))).Order(StringComparer.Ordinal).ToList()
            : [];
        if (platforms.Count == 0)
        {
            page.Append("<p>No platform folder with a manifest (PLATFORM/config/" + Encode(ResVersionNames.ManifestFileName) + ") yet.</p>\n");
        }
        foreach (var platform in platforms)
        {
            AppendPlatform(page, Path.GetFileName(platform), ManifestFile.PathIn(platform));
        }
        AppendReports(page, reportDir);
        page.Append("</body></html>\n");
        return page.ToString();
    }

    private static void AppendPlatform(StringBuilder page, string name, string manifestPath)
    {
        page.Append(CultureInfo.InvariantCulture, $"<h2>{Encode(name)}</h2>\n");
        ResVersionConfig? manifest;
        try
        {
            manifest = ManifestFile.ReadIfExists(manifestPath);
        }
        catch (ToolException e)
        {
            // The message takes the place of this platform's table, and the caller goes on with
            // the next platform.
            page.Append(CultureInfo.InvariantCulture, $"<p>{Encode(e.Message)}</p>\n");
            return;
        }
        page.Append("<table><tr><th>pack</th><th>current</th><th>patches to it from</th><th>older versions on offer</th></tr>\n");
        // A pack has one entry per version in the manifest, so its name is reduced to one row
        // here; entries without a name are dropped.
        foreach (var pack in (manifest?.Packers ?? []).Select(p => p.PackName).OfType<string>().Distinct(StringComparer.Ordinal))
        {
            var current = manifest!.GetPackConfig(pack);
            // With versions 5, 4 and 3 listed and 5 current, this gives "4, 3". Without a current
            // version the comparison with null is true for each entry, so all versions appear.
            var versions = manifest.Packers!.Where(p => p.PackName == pack && p.Version != current?.Version).Select(p => p.Version).Distinct().OrderDescending();
            // A version is listed when the manifest's patches contain the name built from the
            // pack, that version and the current one. Without a current version there is no
            // target, so the column shows "none".
            var from = current == null ? [] : manifest.Packers!.Where(p => p.PackName == pack).Select(p => p.Version).Distinct().OrderDescending()
                .Where(v => manifest.IsContain(manifest.Patchs, ResVersionNames.Patch(pack, v, current.Version)));
            page.Append(CultureInfo.InvariantCulture,
                $"<tr><td>{Encode(pack)}</td><td>{current?.Version.ToString(CultureInfo.InvariantCulture) ?? "none"}</td><td>{List(from)}</td><td>{List(versions)}</td></tr>\n");
        }
        page.Append("</table>\n");
        if (manifest?.Rollout is { } rollout)
        {
            var packs = string.Join(", ", (rollout.Packers ?? []).Select(p => p.PackName).OfType<string>().Distinct(StringComparer.Ordinal));
            page.Append(CultureInfo.InvariantCulture,
                $"<p>Rolling out version {rollout.Version} ({Encode(packs)}) to {rollout.Percent} % of devices; the others stay on the current version above.</p>\n");
        }
    }

    private static void AppendReports(StringBuilder page, string reportDir)
    {
        page.Append("<h2>Release reports</h2>\n");
        // Numeric names sort as numbers, newest first, so "10" comes before "9", which text order
        // would reverse. Other names count as -1 and follow at the end in text order.
        var reports = Directory.Exists(reportDir)
            ? Directory.GetFiles(reportDir, "*.html").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .OrderByDescending(n => int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1).ThenBy(n => n, StringComparer.Ordinal).ToList()
            : [];
        if (reports.Count == 0)
        {
            page.Append(CultureInfo.InvariantCulture, $"<p>None in {Encode(reportDir)} yet: \"gameshell publish\" writes one for each version.</p>\n");
            return;
        }
        page.Append("<ul>\n");
        foreach (var report in reports)
        {
            // Escaped for a URL, not for HTML: the result holds only letters, digits, percent
            // signs and a few marks, so it can stand in the attribute as it is. The visible text
            // goes through Encode instead.
            var link = ReportsPath + "/" + Uri.EscapeDataString(report);
            page.Append(CultureInfo.InvariantCulture, $"<li><a href=\"{link}.html\">version {Encode(report)}</a> (<a href=\"{link}.json\">JSON</a>)</li>\n");
        }
        page.Append("</ul>\n");
    }

    /// <summary>
    /// Turns an empty sequence into "none", so a table cell is not left blank.
    /// </summary>
    private static string List(IEnumerable<int> versions)
    {
        var text = string.Join(", ", versions.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        return text.Length == 0 ? "none" : text;
    }

    /// <summary>
    /// Folder names, pack names and messages pass through here so that characters such as "&lt;"
    /// show as text instead of becoming markup.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
