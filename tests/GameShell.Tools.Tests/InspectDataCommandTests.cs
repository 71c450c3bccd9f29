/*
 * Builds a data folder by hand, with packs, a kept copy, a damaged file, a newest-version file and
 * a boot record, and checks the report inspect-data prints about it. A second test gives it a
 * folder that lacks the vfs subfolder.
 */
using System.Security.Cryptography;

namespace GameShell.Tools.Tests;

/// <summary><c>gameshell inspect-data</c> on a data folder as a device leaves it after a version kept crashing.</summary>
public sealed class InspectDataCommandTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    [Fact]
    public void It_shows_packs_floor_boot_count_last_good_bad_versions_and_damaged_files()
    {
        var res = _tool.Folder("res", ("a.txt", "a"u8.ToArray()));
        var vfs = _tool.PathOf("data/vfs");
        Directory.CreateDirectory(vfs);
        _tool.Ok("pack", res, "--version", "3", "-o", Path.Combine(vfs, "Dll"));
        _tool.Ok("pack", res, "--version", "2", "-o", Path.Combine(vfs, "Dll.good"));
        File.WriteAllBytes(Path.Combine(vfs, "Dll.damaged"), [1, 2]);
        VFSManager.WriteVersionFile(Path.Combine(vfs, "Dll" + VFSNewestVersion.Suffix), 3);
        // Hashed from the file just packed, so the Dll copy is reported as matching. Res gets the
        // same digest but no Res.good is ever written, so its line must say missing.
        var good = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(vfs, "Dll.good"))));
        var record = new BootRecord { Starting = 2, State = BootState.Healthy, CrashedStarts = 0 };
        record.LastGood["Dll"] = new KeptCopy { Version = 2, Sha256 = good };
        record.LastGood["Res"] = new KeptCopy { Version = 5, Sha256 = good };
        // The report is expected to let the version run again seven days after When, in UTC; the
        // time chosen makes that sum cross into the next year.
        record.Bad.Add(new BadVersion { Version = 3, When = new DateTimeOffset(2026, 12, 31, 4, 0, 0, TimeSpan.Zero), Reason = "the entry threw", Starts = 2 });
        File.WriteAllBytes(Path.Combine(vfs, BootRecord.FileName), record.ToJson());

        _tool.Ok("inspect-data", _tool.PathOf("data"));

        // Trimming drops a carriage return and trailing padding, which would defeat the whole-line
        // and EndsWith checks below.
        var lines = _tool.Out.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains(lines, l => l.StartsWith("  Dll ", StringComparison.Ordinal) && l.Contains("full pack version 3", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  Dll ", StringComparison.Ordinal) && l.EndsWith(" 3", StringComparison.Ordinal));
        Assert.Contains("  last start          Dll version 2, the game was ready", lines);
        Assert.Contains("  Dll                  version 2: Dll.good (SHA-256 matches)", lines);
        Assert.Contains("  Res                  version 5: Res.good missing", lines);
        Assert.Contains(lines, l => l.Contains("Dll 3 ", StringComparison.Ordinal) && l.Contains("since 2026-12-31 04:00:00Z after 2 crashed starts (the entry threw); runs again from 2027-01-07 04:00:00Z", StringComparison.Ordinal));
        Assert.Contains("  Dll.damaged", lines);
    }

    [Fact]
    public void A_folder_without_packs_is_refused_with_what_to_give()
    {
        // The folder itself exists, so the refusal is about the missing vfs folder inside it.
        Assert.Equal(1, _tool.Run("inspect-data", _tool.Folder("empty")));
        Assert.Contains("has no vfs folder", _tool.Error);
    }
}
