/*
 * Publishes several versions of one resource pack to a temporary CDN folder and checks which
 * patches are written, listed and reported. PublishUpTo makes the keys and the earlier versions,
 * Version builds the folder of a given version, and the test then runs the publish it is about.
 * Sizes follow from how many of the four files differ, so each share limit has a predictable
 * result. The rule that flags unusually large patches in the release report is tested directly on
 * made-up rows, without publishing.
 */
namespace GameShell.Tools.Tests;

/// <summary>
/// Which patches a publish writes: from the last versions on the CDN, none larger than a share of
/// the full pack. Versions 1 to 4 of a "Res" pack of four 10 kB files, one more of them new in each
/// version, so the patch to 4 from 3 is a quarter of the full pack, from 2 a half, from 1 three quarters.
/// </summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class PublishPatchesTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    /// <summary>
    /// Each row gives extra options, whether version 3's pack is deleted first, and the patches
    /// expected. A limit of 0.6 drops the patch from 1, which is 0.75 of the full pack, and 0.3
    /// also drops the one from 2 at 0.5.
    /// </summary>
    public static TheoryData<string[], bool, string[]> Options => new()
    {
        { [], false, ["Res_Patch_1_4", "Res_Patch_2_4", "Res_Patch_3_4"] },
        { ["--patch-from", "2"], false, ["Res_Patch_2_4", "Res_Patch_3_4"] },
        { ["--patch-from", "0"], false, [] },
        { ["--patch-from", "all"], false, ["Res_Patch_1_4", "Res_Patch_2_4", "Res_Patch_3_4"] },
        { ["--max-patch-share", "0.6"], false, ["Res_Patch_2_4", "Res_Patch_3_4"] },
        { ["--max-patch-share", "0.3"], false, ["Res_Patch_3_4"] },
        // Version 3's pack is gone from the folder: it does not count among the last two.
        { ["--patch-from", "2"], true, ["Res_Patch_1_4", "Res_Patch_2_4"] },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Patches_come_from_the_last_versions_on_the_cdn_and_none_is_over_the_share(string[] options, bool versionThreeGone, string[] patches)
    {
        var cdn = PublishUpTo(3);
        if (versionThreeGone)
        {
            // Single throws unless exactly one file matches, so a change in the naming cannot turn
            // this case into one where nothing was deleted. The manifest still lists version 3.
            File.Delete(Directory.GetFiles(Path.Combine(cdn, "Android", "vfs"), "Res_Packer_3_*").Single());
        }

        _tool.Ok(["publish", cdn, "--pack", "Res=" + Version(4), "--version", "4", "--key", _tool.PathOf("keys/manifest-signing.key.pem"), .. options]);

        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(Path.Combine(cdn, "Android", "config", "ResVersionConfig.json")));
        // The filter on "_4" leaves out patches that earlier publishes may have listed, such as
        // Res_Patch_1_2.
        var written = manifest.Patchs!.Select(p => p.Name!).Where(n => n.EndsWith("_4", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(patches, written);
        // The first 13 characters are exactly "Res_Patch_1_4"; the rest of the file name is the
        // hash. This holds only while both versions have one digit.
        var vfs = Directory.GetFiles(Path.Combine(cdn, "Android", "vfs"), "Res_Patch_*_4_*").Select(f => Path.GetFileName(f)[..13]).Order(StringComparer.Ordinal);
        Assert.Equal(patches, vfs);
        // Each older version is told what its devices download.
        foreach (var old in new[] { 1, 2, 3 })
        {
            // A version without a patch must be sent to the full pack, including version 3 when
            // its pack is gone.
            var name = patches.Contains($"Res_Patch_{old}_4") ? $"Res_Patch_{old}_4" : "Res_Packer_4";
            Assert.Contains($"from version {old}: {name} ", _tool.Out);
        }
        Assert.Equal(versionThreeGone, _tool.Error.Contains("Res_Packer_3, but ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--patch-from", "some", "--patch-from must be a whole number")]
    [InlineData("--max-patch-share", "0", "--max-patch-share must be a share of the full pack above 0 and at most 1")]
    [InlineData("--max-patch-share", "1.5", "--max-patch-share must be a share")]
    [InlineData("--report-dir", "cdn/reports", "is inside the CDN folder")]
    public void A_wrong_patch_or_report_option_is_refused_before_anything_is_built(string option, string value, string message)
    {
        var cdn = PublishUpTo(1);

        // A value that starts with "cdn/" is turned into a path under the test's folder, so that
        // it really lies inside the CDN folder. The other values are passed as they are.
        Assert.Equal(2, _tool.Run("publish", cdn, "--pack", "Res=" + Version(2), "--version", "2", "--key", _tool.PathOf("keys/manifest-signing.key.pem"),
            option, value.StartsWith("cdn/", StringComparison.Ordinal) ? _tool.PathOf(value) : value));

        Assert.StartsWith("gameshell publish: error: ", _tool.Error, StringComparison.Ordinal);
        Assert.Contains(message, _tool.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(cdn, "Android", "vfs"), "Res_Packer_2_*"));
    }

    [Fact]
    public void A_dry_run_prints_the_report_and_writes_nothing_and_a_publish_writes_it_where_asked()
    {
        var cdn = PublishUpTo(3);
        // The version 4 folder is made before the snapshot, since the snapshot covers the whole
        // test root and would otherwise count the test's own input as a change.
        var res = Version(4);
        var before = ToolRun.Snapshot(_tool.Root);

        _tool.Ok("publish", cdn, "--pack", "Res=" + res, "--version", "4", "--key", _tool.PathOf("keys/manifest-signing.key.pem"), "--dry-run");

        Assert.Contains("release report of version 4 (Android):", _tool.Out);
        Assert.Contains("from version 3: Res_Patch_3_4 ", _tool.Out);
        Assert.Contains("dry run: nothing was written", _tool.Out);
        Assert.Equal(before, ToolRun.Snapshot(_tool.Root));

        _tool.Ok("publish", cdn, "--pack", "Res=" + res, "--version", "4", "--key", _tool.PathOf("keys/manifest-signing.key.pem"),
            "--report-dir", _tool.PathOf("elsewhere"));
        Assert.Equal(["4.html", "4.json"], Directory.GetFiles(_tool.PathOf("elsewhere")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The entries that start with "reports" are the same as before the publish, so a report
        // sent elsewhere is not also written there.
        Assert.Equal(before.Keys.Where(k => k.StartsWith("reports", StringComparison.Ordinal)),
            ToolRun.Snapshot(_tool.Root).Keys.Where(k => k.StartsWith("reports", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each size is compared with twice the median of the other patches, leaving itself out. In the
    /// first row 250 is over 2 × 100. In the third, 500 is measured against 100, 100, 300 and 399,
    /// whose median is 200, so it is over 400. A single patch has nothing to be compared with and
    /// is not flagged.
    /// </summary>
    public static TheoryData<long[], bool[]> PatchSizes => new()
    {
        { [100, 100, 100, 250], [false, false, false, true] },
        // Twice the median exactly is not over it.
        { [100, 100, 100, 200], [false, false, false, false] },
        // The median of an even count is the mean of the middle two: 399 is not over 2 × (100 + 300) / 2.
        { [100, 100, 300, 500, 399], [false, false, false, true, false] },
        { [100, 300], [false, true] },
        { [5000], [false] },
    };

    [Theory]
    [MemberData(nameof(PatchSizes))]
    public void A_patch_over_twice_the_median_of_the_others_is_flagged(long[] sizes, bool[] flagged)
    {
        // The appended full pack row must neither be flagged nor count in the median. With sizes
        // 100 and 300, counting its 10,000 would raise the median of the others to 5,050 and 300
        // would no longer be flagged.
        var rows = sizes.Select((size, i) => new Commands.UpdateRow(i + 1, $"Res_Patch_{i + 1}_9", size, size, null, null))
            .Append(new Commands.UpdateRow(0, "Res_Packer_9", 10_000, 9_999, null, "the patch would be over 1 of the full pack"))
            .ToList();
        var pack = new Commands.PackRelease("Res", 9, 10_000, rows, []);

        Assert.Equal([.. flagged, false], rows.Select(r => Commands.ReleaseReport.IsFlagged(pack, r)));
    }

    /// <summary>
    /// Call it once per test: keygen refuses to replace an existing key unless forced. Versions are
    /// published in rising order because a publish below the current version is refused.
    /// </summary>
    private string PublishUpTo(int version)
    {
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"));
        var cdn = _tool.PathOf("cdn");
        for (var v = 1; v <= version; v++)
        {
            _tool.Ok("publish", cdn, "--pack", "Res=" + Version(v), "--version", v.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--key", _tool.PathOf("keys/manifest-signing.key.pem"));
        }
        return cdn;
    }

    // File i changes once, in version i + 1; file 0 never changes.
    private string Version(int version) => _tool.Folder("res" + version,
        [.. Enumerable.Range(0, 4).Select(i => ($"f{i}.bin", ToolRun.Noise(10_000, i == 0 || version <= i ? 100 + i : 200 + i)))]);
}
