/*
 * Covers how StartupReportFolder writes, lists, trims and removes start-up records, with real
 * files in a temporary folder for each test. The At helper makes a sample record from a minute and
 * a number, so order and identity can be set independently of each other. Results are checked both
 * through Read, which returns parsed records, and through Files, which also counts files that
 * cannot be parsed.
 */
using GameShell.Tests.Vfs;

namespace GameShell.Tests.Reports;

/// <summary>The "reports" folder: one file per start, oldest first, trimmed from the oldest, a file that is no record passed over with its name.</summary>
public sealed class StartupReportFolderTests
{
    /// <summary>
    /// The minute sets the age and the id becomes 32 hex digits, so id 7 ends in "07". The minute
    /// must lie between 0 and 59, or the date constructor throws.
    /// </summary>
    private static StartupReport At(int minute, int id)
    {
        var report = StartupReportJsonTests.Sample(id.ToString("x32", System.Globalization.CultureInfo.InvariantCulture));
        report.StartedAt = new DateTimeOffset(2026, 12, 31, 6, minute, 0, TimeSpan.Zero);
        return report;
    }

    [Fact]
    public void Records_are_listed_oldest_first_and_trimmed_from_the_oldest()
    {
        using var temp = new TempFolder();
        var folder = new StartupReportFolder(temp.Root);
        // The records are written out of time order, with ids that do not follow it either. Sorted
        // by minute (10, 20, 30, 50) the ids are 2, 4, 1, 3, which neither writing order nor id
        // order would give.
        foreach (var (minute, id) in new[] { (30, 1), (10, 2), (50, 3), (20, 4) })
        {
            folder.Write(At(minute, id));
        }

        Assert.Equal([2, 4, 1, 3], folder.Read().Select(r => Convert.ToInt32(r.Id[^2..], 16)));
        // The argument is the number to keep: of four records the two oldest, 2 and 4, are removed
        // and returned.
        var removed = folder.Trim(2);

        Assert.Equal(2, removed.Count);
        Assert.Equal([1, 3], folder.Read().Select(r => Convert.ToInt32(r.Id[^2..], 16)));
    }

    [Fact]
    public void A_record_written_again_replaces_its_file_and_leaves_nothing_beside_it()
    {
        using var temp = new TempFolder();
        var folder = new StartupReportFolder(temp.Root);
        var report = At(1, 7);
        folder.Write(report);
        // Start time and id stay the same, so the second write has to land on the same file name,
        // with only the stage changed.
        report.Stage = StartupStage.Game;
        folder.Write(report);

        Assert.Equal([StartupReportFolder.FileNameOf(report)], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal(StartupStage.Game, Assert.Single(folder.Read()).Stage);
    }

    [Fact]
    public void A_file_that_is_no_record_is_passed_over_and_named()
    {
        using var temp = new TempFolder();
        var folder = new StartupReportFolder(temp.Root);
        folder.Write(At(2, 1));
        // The JSON breaks off after the key, so the file has a record's extension but cannot be
        // parsed.
        File.WriteAllText(Path.Combine(folder.Path, "20261231T060100-x.json"), "{\"id\":");
        var refused = new List<string>();

        var read = folder.Read((file, reason) => refused.Add(file + ": " + reason));

        Assert.Single(read);
        Assert.StartsWith("20261231T060100-x.json: ", Assert.Single(refused), StringComparison.Ordinal);
        // Passing over a file does not delete it: both files are still there after the read.
        Assert.Equal(2, folder.Files().Count);
    }

    /// <summary>
    /// The id is matched as a whole and literally: a wildcard must not remove both records, and a
    /// relative path must not reach any file.
    /// </summary>
    [Theory]
    [InlineData("00000000000000000000000000000001", true)]
    [InlineData("00000000000000000000000000000009", false)]
    [InlineData("*", false)]
    [InlineData("../reports/x", false)]
    public void Only_the_record_of_the_named_id_is_removed(string id, bool removed)
    {
        using var temp = new TempFolder();
        var folder = new StartupReportFolder(temp.Root);
        folder.Write(At(1, 1));
        folder.Write(At(2, 2));

        Assert.Equal(removed, folder.Remove(id));
        Assert.Equal(removed ? 1 : 2, folder.Files().Count);
    }

    [Fact]
    public void A_folder_that_does_not_exist_holds_no_records()
    {
        using var temp = new TempFolder();
        var folder = new StartupReportFolder(Path.Combine(temp.Root, "none"));

        // A missing folder counts as an empty one, so reading, trimming and removing give empty
        // results instead of throwing.
        Assert.Empty(folder.Read());
        Assert.Empty(folder.Trim());
        Assert.False(folder.Remove("00000000000000000000000000000001"));
    }
}
