/*
 * Reports the state of an app's data folder without changing it. Run lists the vfs folder once and
 * picks the files of the packs, floor and damaged sections from that list by their names. The
 * boot, last good and bad versions sections come from the boot record and are left out when there
 * is none to read. The helpers return a corrupt pack header, a missing copy or a digest that
 * differs as text, so such a file shows up in the report instead of ending it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Prints the state of a device's data folder: its packs, the floor, the boot record, the last good copies, damaged files.</summary>
internal sealed class InspectDataCommand : ICommand
{
    public string Name => "inspect-data";

    public string Summary => "print a data folder's packs, newest versions run, boot record, last good copies and damaged files";

    public string Usage => $"""
        Usage: gameshell inspect-data DIR

        Prints the state of the app's data folder DIR (the app's --data; its packs are in DIR/vfs):
          packs          each pack and patch file, its kind, version and size
          floor          the newest version of each pack the device has run (NAME{DataFolderFiles.NewestSuffix}):
                         a manifest offering less is refused
          boot           the "Dll" version the last start ran, how it ended, its crashed starts in a row
          last good      the copies the device falls back to (NAME{KeptCopy.Suffix}), checked
                         against the SHA-256 in {BootRecord.FileName}
          bad versions   versions not run again, since when, why, and until when
          damaged        files set aside as damaged, and downloads refused

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = [];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var dir = args.Positionals("DIR")[0];
        var vfs = Path.Combine(dir, ResVersionNames.VFSFolderName);
        if (!Directory.Exists(vfs))
        {
            throw new ToolException($"{dir} is no data folder: it has no {ResVersionNames.VFSFolderName} folder. Give the folder the app's --data names.");
        }
        var o = console.Out;
        // Names only, without subfolders. The ordinal sort gives the same output order whatever
        // order the file system lists them in.
        var files = Directory.GetFiles(vfs).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        o.WriteLine($"data folder  {Path.GetFullPath(dir)}");
        o.WriteLine("packs");
        // A name with a dot belongs to none of the packs, and unfinished merges are dropped by
        // their suffix. A pack such as Dll and its patch file Dll_patch both pass.
        foreach (var name in files.Where(f => !f.Contains('.', StringComparison.Ordinal) && !f.EndsWith(VFSPacker.MergeSuffix, StringComparison.Ordinal)))
        {
            o.WriteLine($"  {name,-20} {Describe(Path.Combine(vfs, name))}");
        }
        o.WriteLine("floor (newest version run)");
        foreach (var name in files.Where(f => f.EndsWith(DataFolderFiles.NewestSuffix, StringComparison.Ordinal)))
        {
            // The range cuts the suffix off, so the line shows the pack's name; the version is
            // read from the marker file itself.
            o.WriteLine($"  {name[..^DataFolderFiles.NewestSuffix.Length],-20} {Version(Path.Combine(vfs, name))}");
        }
        // On null, ReadRecord has already printed the reason. The three sections below are
        // skipped, but the damaged files are still listed.
        var record = ReadRecord(Path.Combine(vfs, BootRecord.FileName), o);
        if (record != null)
        {
            o.WriteLine("boot");
            // A negative version marks a record in which no start was noted; the crash count below
            // is printed all the same.
            o.WriteLine(record.Starting < 0
                ? "  no start recorded"
                : string.Create(CultureInfo.InvariantCulture, $"  last start          {VFSPackerNames.Dll} version {record.Starting}, {Words(record.State)}"));
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  crashed in a row    {record.CrashedStarts}") + (record.LastCrash == null ? "" : $" (the last: {record.LastCrash})"));
            o.WriteLine("last good");
            foreach (var (name, kept) in record.LastGood.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // The record holds the digest and the folder holds the copy, so each kept file is
                // hashed again here to show whether the two still agree.
                var pack = Check(Path.Combine(vfs, name + KeptCopy.Suffix), kept.Sha256);
                // A patch digest is recorded only for some copies. Without one no patch file is
                // looked for, so its absence is not reported as missing.
                var patch = kept.PatchSha256 == null ? "" : ", " + Check(Path.Combine(vfs, name + "_patch" + KeptCopy.Suffix), kept.PatchSha256);
                o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-20} version {kept.Version}: {pack}{patch}"));
            }
            o.WriteLine("bad versions");
            foreach (var bad in record.Bad)
            {
                // The end of the ban is not stored but worked out as the time recorded plus the
                // lifetime. The width of 16 lines up with the other sections: "Dll", a space and
                // 16 make their 20 columns.
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {VFSPackerNames.Dll} {bad.Version,-16} since {bad.When:u} after {bad.Starts} crashed starts ({bad.Reason}); runs again from {bad.When + BadVersion.Lifetime:u} or once a higher version is offered"));
            }
        }
        o.WriteLine("damaged");
        foreach (var name in files.Where(f => f.EndsWith(DataFolderFiles.DamagedSuffix, StringComparison.Ordinal) || f.EndsWith(DataFolderFiles.RefusedSuffix, StringComparison.Ordinal)))
        {
            o.WriteLine($"  {name}");
        }
        return CommandRunner.Success;
    }

    private static string Describe(string path)
    {
        // Taken outside the try block, so the size is shown for a file that turns out to be no
        // pack as well.
        var size = new FileInfo(path).Length;
        try
        {
            var kind = VFSPacker.ReadPackerType(path) == VFSPackType.Packer ? "full pack" : "patch";
            return string.Create(CultureInfo.InvariantCulture, $"{kind} version {VFSPacker.ReadVersion(path)}, {size} bytes");
        }
        catch (VFSPackCorruptException e)
        {
            return string.Create(CultureInfo.InvariantCulture, $"not a pack ({e.Message}), {size} bytes");
        }
    }

    private static string Version(string path)
    {
        try
        {
            return VFSPacker.ReadVersion(path).ToString(CultureInfo.InvariantCulture);
        }
        catch (VFSPackCorruptException)
        {
            return "unreadable";
        }
    }

    /// <summary>
    /// Returns null both for a missing record and for one that is not valid JSON, after printing
    /// which it was. Other failures, such as a file that may not be read, are not caught and end
    /// the command.
    /// </summary>
    private static BootRecord? ReadRecord(string path, TextWriter o)
    {
        if (!File.Exists(path))
        {
            o.WriteLine($"boot         no {BootRecord.FileName}: no start of the game code recorded");
            return null;
        }
        try
        {
            return BootRecord.FromJson(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            o.WriteLine($"boot         {BootRecord.FileName} is not a boot record: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The last arm takes each state not named above, so a new BootState member would read as "the
    /// game was ready" until it gets an arm of its own.
    /// </summary>
    private static string Words(BootState state) => state switch
    {
        BootState.Running => "still running, or ended before the game was ready without ending on purpose (a crash, counted at the next start)",
        BootState.Crashed => "crashed before the game was ready",
        BootState.Clean => "ended on purpose before the game was ready",
        _ => "the game was ready",
    };

    private static string Check(string path, string sha256)
    {
        if (!File.Exists(path))
        {
            return Path.GetFileName(path) + " missing";
        }
        using var file = File.OpenRead(path);
        // Hashed from the stream, so a large pack is not loaded into memory whole.
        var digest = Convert.ToHexStringLower(SHA256.HashData(file));
        // Hex digits may be in either case in the record, so the comparison ignores case. On a
        // mismatch both digests are printed.
        return Path.GetFileName(path) + (string.Equals(digest, sha256, StringComparison.OrdinalIgnoreCase) ? " (SHA-256 matches)" : $" (SHA-256 {digest} differs from the record {sha256})");
    }
}
