using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameShell.Tools.Commands;

/// <summary>
/// What a publish puts before the players, per pack: the full size, what a device at each older
/// version downloads (patch or full pack), the files changed, added and removed since the version
/// before and the largest of them. A patch more than twice the median of the pack's other patches
/// is flagged: it usually means a large file changed that need not have.
/// </summary>
internal sealed class ReleaseReport(int version, string platform, IReadOnlyList<PackRelease> packs)
{
    /// <summary>How many of the largest new or changed files are listed.</summary>
    public const int LargestCount = 5;

    public int Version { get; } = version;

    public string Platform { get; } = platform;

    public IReadOnlyList<PackRelease> Packs { get; } = packs;

    /// <summary>The default report folder: "reports" beside the CDN folder, so it is not uploaded with it.</summary>
    public static string DefaultFolder(string cdn) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(cdn))) ?? Path.GetFullPath(cdn), "reports");

    /// <summary>The report's base file name in its folder (".json" and ".html" follow).</summary>
    public string FileName => Version.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="row"/> is a patch more than twice the median of the pack's other patches.</summary>
    public static bool IsFlagged(PackRelease pack, UpdateRow row)
    {
        if (!row.IsPatch)
        {
            return false;
        }
        var others = pack.Rows.Where(r => r.IsPatch && r != row).Select(r => r.Size).Order().ToList();
        return others.Count > 0 && row.Size > 2 * Median(others);
    }

    /// <summary>The median of <paramref name="sorted"/> (ascending, not empty).</summary>
    public static double Median(IReadOnlyList<long> sorted) => sorted.Count % 2 == 1
        ? sorted[sorted.Count / 2]
        : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2.0;

    /// <summary>The row of the version right before, when a patch from it was made.</summary>
    public static UpdateRow? SincePrevious(PackRelease pack) => pack.Rows.FirstOrDefault() is { Content: not null } row ? row : null;

    /// <summary>The largest files new or changed since the version before, largest first.</summary>
    public static IReadOnlyList<VFSFile> Largest(PackRelease pack) => SincePrevious(pack)?.Content is { } content
        ? content.Changed.Concat(content.Added).OrderByDescending(f => f.Size).ThenBy(f => f.FileName, StringComparer.Ordinal).Take(LargestCount).ToList()
        : [];

    public void Print(TextWriter output)
    {
        output.WriteLine(FormattableString.Invariant($"release report of version {Version} ({Platform}):"));
        foreach (var pack in Packs)
        {
            output.WriteLine(FormattableString.Invariant($"  {pack.Name}: full pack {pack.FullName} {pack.FullSize} bytes (a new install, or a device at any version not listed)"));
            if (SincePrevious(pack) is { } previous)
            {
                var content = previous.Content!;
                output.WriteLine(FormattableString.Invariant(
                    $"    since version {previous.FromVersion}: {content.Changed.Count} changed, {content.Added.Count} added, {content.Removed.Count} removed"));
            }
            foreach (var row in pack.Rows)
            {
                var flag = IsFlagged(pack, row) ? "  FLAGGED: over twice the median of the other patches" : "";
                var kind = row.IsPatch ? "patch" : "full: " + row.Note;
                output.WriteLine(FormattableString.Invariant(
                    $"    from version {row.FromVersion}: {row.Download} {row.Size} bytes ({Percent(row.Size, pack.FullSize)} of the full pack; {kind}){flag}"));
            }
            foreach (var file in Largest(pack))
            {
                output.WriteLine(FormattableString.Invariant($"    largest new or changed: {file.FileName} {file.Size} bytes"));
            }
        }
    }

    /// <summary>Writes <see cref="FileName"/>.json and .html into <paramref name="folder"/>; their paths.</summary>
    public IReadOnlyList<string> WriteTo(string folder)
    {
        Directory.CreateDirectory(folder);
        var json = Path.Combine(folder, FileName + ".json");
        var html = Path.Combine(folder, FileName + ".html");
        PackFiles.WriteAllBytes(json, Encoding.UTF8.GetBytes(ToJson().ToJsonString(s_indented) + "\n"));
        PackFiles.WriteAllBytes(html, Encoding.UTF8.GetBytes(ReleaseReportPage.Html(this)));
        return [json, html];
    }

    public JsonObject ToJson() => new()
    {
        ["Version"] = Version,
        ["Platform"] = Platform,
        ["Packs"] = new JsonArray([.. Packs.Select(PackJson)]),
    };

    /// <summary>A share as a whole percentage ("12 %"), "&lt;1 %" for a small one that is not 0.</summary>
    public static string Percent(long size, long full)
    {
        var percent = full == 0 ? 0 : 100.0 * size / full;
        return percent is > 0 and < 1 ? "<1 %" : string.Create(CultureInfo.InvariantCulture, $"{percent:0} %");
    }

    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private static JsonObject PackJson(PackRelease pack)
    {
        var previous = SincePrevious(pack)?.Content;
        return new JsonObject
        {
            ["Name"] = pack.Name,
            ["FullName"] = pack.FullName,
            ["FullSize"] = pack.FullSize,
            ["Changed"] = previous?.Changed.Count,
            ["Added"] = previous?.Added.Count,
            ["Removed"] = previous?.Removed.Count,
            ["LargestChanged"] = new JsonArray([.. Largest(pack).Select(f => new JsonObject { ["Name"] = f.FileName, ["Size"] = f.Size })]),
            ["Updates"] = new JsonArray([.. pack.Rows.Select(row => new JsonObject
            {
                ["FromVersion"] = row.FromVersion,
                ["Download"] = row.Download,
                ["Size"] = row.Size,
                ["Patch"] = row.IsPatch,
                ["PatchSize"] = row.PatchSize,
                ["Changed"] = row.Content?.Changed.Count,
                ["Added"] = row.Content?.Added.Count,
                ["Removed"] = row.Content?.Removed.Count,
                ["Flagged"] = IsFlagged(pack, row),
                ["Note"] = row.Note,
            })]),
        };
    }
}
