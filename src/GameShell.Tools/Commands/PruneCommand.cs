/*
 * Finds the versions that fall outside each pack's newest N, lists their entries and files, and
 * with --yes removes them. The choice is made on the manifest's typed record, while the edit is
 * made on its JSON tree, which lets fields outside the two edited lists stay as they were. The
 * order matters: entries are cut from the tree, the manifest is saved, and only then are files
 * deleted. Files that a remaining entry still names are taken off the list beforehand.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Drops the versions older than the last few from a CDN folder: from its signed manifest first, then their files.</summary>
internal sealed partial class PruneCommand : ICommand
{
    public string Name => "prune";

    public string Summary => "drop the versions older than the last N from a CDN folder's manifest and remove their files";

    public string Usage => $"""
        Usage: gameshell prune CDN_DIR --keep N --key FILE [--yes] [--platform NAME]

        For every pack of the manifest in CDN_DIR/PLATFORM, drops the entries of the versions older
        than its last N: their full packs and the patches from or to them. Then it signs the
        manifest again, keeping every other field as it was, and only once the new manifest and
        its signature are in place removes those entries' files from vfs/. A file that an entry
        still kept names (the review packs' and the rollout's included) stays. A device left at a pruned version
        then updates with the full pack.

        Without --yes it lists what it would drop and remove, and the bytes that would be freed,
        and changes nothing. A manifest whose signature does not verify with the key is refused.

        Options:
          --keep N         the versions of each pack to keep, newest first (at least 1)
          --key FILE       the private key the manifest is signed with
          --yes            do it (without: only list)
          --platform NAME  the platform folder (default {PublishCommand.DefaultPlatform})

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--keep", "--key", "--platform"];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--yes"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        var keep = (int)CommandArgs.Number("--keep", args.Required("--keep"), 1, int.MaxValue);
        var keyPath = args.Required("--key");
        var platformDir = Path.Combine(cdn, ResVersionNames.CheckFileName(args.Optional("--platform") ?? PublishCommand.DefaultPlatform));
        // Gives two views of one manifest: Record for deciding what goes, and Tree for the edit
        // that Save writes.
        using var manifest = SignedManifest.Open(platformDir, keyPath);
        var record = manifest.Record;
        // The lowest version to keep for each pack. With --keep 2 and versions 7, 5, 5 and 3, the
        // distinct ones are 7, 5 and 3, the newest two are 7 and 5, and the limit is 5. A pack
        // with fewer versions than N gets its own lowest as the limit, so it loses nothing. As
        // keep is at least 1, Min has a value to work on.
        var oldest = (record.Packers ?? []).Where(p => p.PackName != null).GroupBy(p => p.PackName!)
            .ToDictionary(g => g.Key, g => g.Select(p => p.Version).Distinct().OrderDescending().Take(keep).Min(), StringComparer.Ordinal);

        // An entry without a PackName has no limit to be measured against and stays; the null test
        // also guards the lookup after it.
        var droppedPacks = (record.Packers ?? []).Where(p => p.PackName != null && p.Version < oldest[p.PackName]).ToHashSet();
        // A patch's two versions are taken from its name, so this goes through IsPruned and not
        // through a version field.
        var droppedPatches = (record.Patchs ?? []).Where(p => IsPruned(p.Name, oldest)).ToHashSet();
        if (droppedPacks.Count + droppedPatches.Count == 0)
        {
            console.Out.WriteLine(FormattableString.Invariant($"nothing to prune: no pack in {manifest.Path} has more than {keep} versions"));
            return CommandRunner.Success;
        }
        var vfsDir = Path.Combine(platformDir, ResVersionNames.VFSFolderName);
        // Gathers the remaining entries of the lists the record offers, the review packs and the
        // rollout included. Those two are not pruned, but they may name the same file as a dropped
        // entry.
        IEnumerable<ResConfig> kept = [.. (record.Packers ?? []).Except(droppedPacks), .. record.Packers_Examine ?? [], .. (record.Patchs ?? []).Except(droppedPatches),
            .. record.Rollout?.Packers ?? [], .. record.Rollout?.Patchs ?? []];
        var keptFiles = kept.SelectMany(FilesOf).ToHashSet(StringComparer.Ordinal);
        // Distinct keeps a file named by two entries from being counted twice, and absent files
        // are skipped because their length is read below. ToList fixes the selection now, so the
        // deletions later cannot change it.
        var files = droppedPacks.Concat<ResConfig>(droppedPatches).SelectMany(FilesOf).Distinct(StringComparer.Ordinal)
            .Where(f => !keptFiles.Contains(f) && File.Exists(Path.Combine(vfsDir, f))).Order(StringComparer.Ordinal).ToList();
        var bytes = files.Sum(f => new FileInfo(Path.Combine(vfsDir, f)).Length);

        var yes = args.Flag("--yes");
        var verb = yes ? "dropping" : "would drop";
        foreach (var entry in droppedPacks.Concat<ResConfig>(droppedPatches))
        {
            console.Out.WriteLine($"{verb} {entry.Name} from the manifest");
        }
        foreach (var file in files)
        {
            console.Out.WriteLine(FormattableString.Invariant($"{(yes ? "removing" : "would remove")} vfs/{file} ({new FileInfo(Path.Combine(vfsDir, file)).Length} bytes)"));
        }
        console.Out.WriteLine(FormattableString.Invariant(
            $"{droppedPacks.Count + droppedPatches.Count} entries, {files.Count} files, {bytes} bytes {(yes ? "freed" : "would be freed")}"));
        // Up to here nothing has been written, so the listing and the real run go through the same
        // selection.
        if (!yes)
        {
            console.Out.WriteLine("nothing was changed; run again with --yes to prune");
            return CommandRunner.Success;
        }

        // Both lists are edited in memory before Save, so an exception from either leaves the
        // manifest on disk untouched.
        RemoveEntries(manifest.Tree, "Packers", record.Packers, droppedPacks);
        RemoveEntries(manifest.Tree, "Patchs", record.Patchs, droppedPatches);
        manifest.Save();
        console.Out.WriteLine($"wrote {manifest.Path} and its signature");
        // Devices that still hold the old manifest may fetch these until their next start; the new
        // manifest is in place first, so no device is sent to a file that is gone.
        using var phase = console.Phase("removing the pruned files", bytes: false);
        // Progress counts files, not bytes, to match the phase opened with bytes: false.
        for (var i = 0; i < files.Count; i++)
        {
            File.Delete(Path.Combine(vfsDir, files[i]));
            phase.Report(i + 1, files.Count);
        }
        return CommandRunner.Success;
    }

    // A patch from or to a version older than its pack's oldest kept one.
    private static bool IsPruned(string? name, Dictionary<string, int> oldest)
    {
        // With a limit of 5 for Res, Res_Patch_3_7 is pruned because 3 is below 5, and
        // Res_Patch_5_7 stays. A name that does not fit the pattern, or whose pack has no limit,
        // is not pruned.
        var match = PatchName().Match(name ?? "");
        return match.Success && oldest.TryGetValue(match.Groups[1].Value, out var keptFrom)
            && (Version(match.Groups[2].Value) < keptFrom || Version(match.Groups[3].Value) < keptFrom);
    }

    /// <summary>
    /// The pattern lets a minus sign through, so parsing must accept one as well.
    /// </summary>
    private static long Version(string digits) => long.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    // The entry's files below vfs/: a split pack's parts, else its one hash name.
    private static IEnumerable<string> FilesOf(ResConfig entry) => entry is PackResConfig { SplitCount: > 1, PackName: not null } pack
        ? Enumerable.Range(0, pack.SplitCount).Select(i => ResVersionNames.Hash(ResVersionNames.SplitPart(pack.PackName, pack.Version, i), pack.MD5))
        : [ResVersionNames.Hash(entry.Name ?? "", entry.MD5)];

    // The record's list was read from the tree's array in order, so an entry's index is its place there.
    private static void RemoveEntries<T>(JsonObject tree, string field, List<T>? entries, HashSet<T> dropped)
    {
        var array = tree[field]!.AsArray();
        // Removal goes by index, which is right only while the tree's array and the typed list
        // match entry for entry. Differing lengths show that they do not, and the method stops
        // before it removes anything.
        if (array.Count != (entries?.Count ?? 0))
        {
            throw new ToolException($"the manifest's {field} holds entries this tool cannot read; nothing was changed.");
        }
        // Runs from the end so that a removal shifts only entries already visited: taking out
        // index 1 of 4 moves 2 and 3, which are done, and index 0 keeps its place.
        for (var i = (entries?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (dropped.Contains(entries![i]))
            {
                array.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The groups are the pack name, the old version and the new version. The first one is greedy,
    /// so a pack name that itself contains _Patch_ is split at the last fitting place.
    /// </summary>
    [GeneratedRegex("^(.+)_Patch_(-?[0-9]+)_(-?[0-9]+)$")]
    private static partial Regex PatchName();
}
