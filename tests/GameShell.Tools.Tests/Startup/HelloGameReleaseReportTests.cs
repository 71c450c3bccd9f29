/*
 * Checks what publishing version 6 reports about itself, in the JSON, in the tool's printed lines
 * and on the HTML page. The tests work on one set of releases made once per run, so none of them
 * publishes anything. Sizes in the JSON are held against the CDN manifest, and the JSON then
 * supplies the expected bar widths for a browser screenshot of the page. The last test starts the
 * server over the same CDN folder and fetches its index and reports over HTTP.
 */
using System.Text.Json.Nodes;
using GameShell.TestSupport;
using GameShell.Tools.Commands;

namespace GameShell.Tools.Tests.Startup;

/// <summary>The release report of HelloGame's version 6, as JSON, as printed, and as the page a person opens.</summary>
[RunsInParallel]
public sealed class HelloGameReleaseReportTests
{
    private readonly HelloGameReleases _releases = RunFixture.Get<HelloGameReleases>();

    // The page's left margin plus the label column: where every bar starts.
    private const int BarLeft = 24 + 150;
    /// <summary>
    /// Width of a bar for the full pack; a patch a quarter of that size gets 520 / 4 = 130.
    /// </summary>
    private const int BarsWidth = 520;

    [Fact]
    public void The_report_lists_the_five_patch_sizes_and_the_full_size_and_flags_the_patch_that_carries_the_track_changed_long_ago()
    {
        var manifest = _releases.Manifest();
        var report = Report();

        // The manifest gives the expected sizes, so the report is checked against the published
        // entries and not against its own sums.
        foreach (var pack in report["Packs"]!.AsArray())
        {
            var name = (string)pack!["Name"]!;
            Assert.Equal(manifest.GetConfig(ResVersionNames.Packer(name, HelloGameReleases.Newest))!.Size, (long)pack["FullSize"]!);
            var updates = pack["Updates"]!.AsArray();
            // Newest first, an order the check of the printed line relies on: updates[^1] is the
            // patch from version 1.
            Assert.Equal([5, 4, 3, 2, 1], updates.Select(u => (int)u!["FromVersion"]!));
            Assert.All(updates, u => Assert.True((bool)u!["Patch"]!));
            Assert.Equal(updates.Select(u => manifest.GetConfig(ResVersionNames.Patch(name, (int)u!["FromVersion"]!, HelloGameReleases.Newest))!.Size),
                updates.Select(u => (long)u!["Size"]!));
            // Only the patch from 1 carries the track, changed in version 2.
            Assert.Equal(updates.Select(u => name == "Res" && (int)u!["FromVersion"]! == 1), updates.Select(u => (bool)u!["Flagged"]!));
            Assert.Contains($"from version 1: {name}_Patch_1_6 {updates[^1]!["Size"]} bytes", _releases.LastPublishOutput);
        }
        // The packs stand in a fixed order, Dll at 0 and Res at 1.
        var res = report["Packs"]![1]!;
        // Since 5: the story told anew; the sixth tile and the note of 6 added; the note of 5 removed.
        Assert.Equal((1, 2, 1), ((int)res["Changed"]!, (int)res["Added"]!, (int)res["Removed"]!));
        // Largest first: the tile has 2,000 bytes, the story some 45 and the note 10. The removed
        // note counts in Removed but is not listed here.
        Assert.Equal(["tiles/t6.bin", "story.txt", "notes/v6.txt"], res["LargestChanged"]!.AsArray().Select(f => (string)f!["Name"]!));
        var dll = report["Packs"]![0]!;
        // Rules.dll was last rebuilt for version 5 and HelloGame.dll is the same file in each
        // version, which leaves Words.dll as the one change since 5.
        Assert.Equal(("Dll", 1, 0, 0), ((string)dll["Name"]!, (int)dll["Changed"]!, (int)dll["Added"]!, (int)dll["Removed"]!));
        Assert.Equal("Words.dll", (string)dll["LargestChanged"]![0]!["Name"]!);
        // The Res patch from 1 carries five tiles and the track, about 70,000 bytes of content;
        // those from 2 to 5 carry 8,000 down to 2,000 bytes of tiles, a median near 5,000.
        Assert.Contains("FLAGGED: over twice the median of the other patches", _releases.LastPublishOutput);
    }

    [Fact]
    public void The_page_opened_in_a_browser_shows_one_bar_per_older_version_and_the_full_pack_each_as_long_as_its_share()
    {
        var work = TestTemp.NewFolder("report-picture");
        try
        {
            var picture = HeadlessChromium.Screenshot(new Uri(Path.Combine(_releases.Tool.PathOf("reports"), "6.html")).AbsoluteUri, work, "report-6.png", 1000, 1600);

            // For each pack come its patch bars in report order, then the full pack's bar, whose
            // share of itself is always the whole 520.
            var expected = Report()["Packs"]!.AsArray().SelectMany(pack => pack!["Updates"]!.AsArray()
                    .Select(u => (Colour: (bool)u!["Flagged"]! ? ReleaseReportPage.FlaggedColour : ReleaseReportPage.PatchColour, Size: (long)u["Size"]!))
                    .Append((Colour: ReleaseReportPage.FullColour, Size: (long)pack["FullSize"]!))
                    .Select(bar => (bar.Colour, Width: (int)Math.Round((double)BarsWidth * bar.Size / (long)pack["FullSize"]!))))
                .ToList();
            var bars = HeadlessChromium.Bars(picture, BarLeft, ReleaseReportPage.PatchColour, ReleaseReportPage.FlaggedColour, ReleaseReportPage.FullColour);
            // Comparing the colour lists also proves the number of bars equal, which the next
            // check needs because Zip stops at the shorter list.
            Assert.Equal(expected.Select(b => b.Colour), bars.Select(b => b.Colour));
            // One pixel either way is allowed for rounding at the bar's edges.
            Assert.All(expected.Zip(bars), pair => Assert.InRange(pair.Second.Width, pair.First.Width - 1, pair.First.Width + 1));
        }
        finally
        {
            TestTemp.Delete(work);
        }
    }

    [Fact]
    public async Task Serve_lists_each_packs_versions_and_patches_on_its_index_page_and_links_the_reports()
    {
        await using var app = ServeCommand.Build(_releases.Cdn, 0, new StringWriter());
        await app.StartAsync();
        var url = LoopbackWebApp.BaseUrl(app);
        using var http = new HttpClient();

        var index = await http.GetStringAsync(url + "/");

        Assert.Contains("<h2>Android</h2>", index);
        // Version 1's patch to 6 came from the publish of 6, which made patches from the last five.
        Assert.Contains("<tr><td>Dll</td><td>6</td><td>5, 4, 3, 2, 1</td><td>5, 4, 3, 2, 1</td></tr>", index);
        Assert.Contains("<tr><td>Res</td><td>6</td><td>5, 4, 3, 2, 1</td><td>5, 4, 3, 2, 1</td></tr>", index);
        // The whole list is compared in page order, so a missing, extra or misplaced report link
        // fails: 6 comes first and 1 last.
        Assert.Equal(Enumerable.Range(1, HelloGameReleases.Newest).Reverse().Select(v => $"/_reports/{v}.html"),
            System.Text.RegularExpressions.Regex.Matches(index, "href=\"(/_reports/[^\"]+\\.html)\"").Select(m => m.Groups[1].Value));
        Assert.Contains("Release report: version 6 (Android)", await http.GetStringAsync(url + "/_reports/6.html"));
        Assert.Equal(HelloGameReleases.Newest, (int)JsonNode.Parse(await http.GetStringAsync(url + "/_reports/6.json"))!["Version"]!);
        // A path that climbs to the keys folder beside the reports, an extension other than the
        // two fetched above, and a version not yet published. The slash is written %2F so that the
        // client does not resolve the ".." before sending.
        foreach (var outside in new[] { "/_reports/..%2Fkeys%2Fmanifest-signing.key.pem", "/_reports/6.txt", "/_reports/7.html" })
        {
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(url + outside)).StatusCode);
        }
    }

    private JsonNode Report() => JsonNode.Parse(File.ReadAllText(_releases.Tool.PathOf("reports/6.json")))!;
}
