using System.Globalization;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>
/// One pack of a publish: its new full pack, the patches to it from the older versions the manifest
/// lists, and what a device at each of those versions downloads.
/// </summary>
/// <param name="Rows">One row per older version the manifest lists, newest first.</param>
/// <param name="Patches">The patches to write, newest old version first.</param>
internal sealed record PackRelease(string Name, int Version, long FullSize, IReadOnlyList<UpdateRow> Rows, IReadOnlyList<PatchUpload> Patches)
{
    public string FullName => ResVersionNames.Packer(Name, Version);

    /// <summary>
    /// Makes the patches to <paramref name="pack"/> (version <paramref name="version"/>) in
    /// <paramref name="work"/> from the last <see cref="PatchOptions.From"/> older versions whose full
    /// packs are in <paramref name="vfsDir"/>; a patch over <see cref="PatchOptions.MaxShare"/> of the
    /// full pack is not kept.
    /// </summary>
    /// <exception cref="ToolException">An older full pack on the CDN does not match the manifest's digest.</exception>
    public static PackRelease Make(ResVersionConfig? manifest, string name, int version, string pack, string vfsDir, string work,
        PatchOptions options, ToolConsole console)
    {
        var fullSize = new FileInfo(pack).Length;
        var fullName = ResVersionNames.Packer(name, version);
        var limit = (long)Math.Floor(fullSize * options.MaxShare);
        var rows = new List<UpdateRow>();
        var patches = new List<PatchUpload>();
        var older = (manifest?.Packers ?? []).Where(p => p.PackName == name && p.Version >= 0 && p.Version < version)
            .GroupBy(p => p.Version).Select(g => g.First()).OrderByDescending(p => p.Version);
        var patched = 0;
        foreach (var entry in older)
        {
            UpdateRow Full(string note, long? patchSize = null, PatchContent? content = null) =>
                new(entry.Version, fullName, fullSize, patchSize, content, note);

            if (patched >= options.From)
            {
                rows.Add(Full(string.Create(CultureInfo.InvariantCulture, $"older than the last {options.From} versions (--patch-from)")));
                continue;
            }
            var old = Path.Combine(work, ResVersionNames.Packer(name, entry.Version));
            if (!RestorePack(entry, vfsDir, old, console))
            {
                rows.Add(Full("its full pack is not on the CDN"));
                continue;
            }
            patched++;
            var patch = Path.Combine(work, ResVersionNames.Patch(name, entry.Version, version));
            var content = PatchCommand.Make(old, pack, patch, console);
            File.Delete(old);
            var size = new FileInfo(patch).Length;
            if (size > limit)
            {
                File.Delete(patch);
                rows.Add(Full(string.Create(CultureInfo.InvariantCulture, $"the patch would be over {options.MaxShare:0.##} of the full pack (--max-patch-share)"),
                    size, content));
                continue;
            }
            patches.Add(new PatchUpload(name, entry.Version, patch));
            rows.Add(new UpdateRow(entry.Version, ResVersionNames.Patch(name, entry.Version, version), size, size, content, null));
        }
        return new PackRelease(name, version, fullSize, rows, patches);
    }

    /// <summary>
    /// Writes the full pack of <paramref name="entry"/> to <paramref name="target"/> as the CDN folder
    /// holds it (whole or in parts), checked against its digest.
    /// </summary>
    /// <returns>False when a file of it is not there.</returns>
    /// <exception cref="ToolException">The files do not match the manifest's digest.</exception>
    internal static bool RestorePack(PackResConfig entry, string vfsDir, string target, ToolConsole console)
    {
        IEnumerable<string> names = entry.SplitCount > 1
            ? Enumerable.Range(0, entry.SplitCount).Select(i => ResVersionNames.SplitPart(entry.PackName!, entry.Version, i))
            : [entry.Name!];
        var paths = names.Select(name => Path.Combine(vfsDir, ResVersionNames.Hash(name, entry.MD5))).ToList();
        if (paths.FirstOrDefault(p => !File.Exists(p)) is { } missing)
        {
            console.Error.WriteLine($"gameshell publish: warning: the manifest lists {entry.Name}, but {missing} is missing; devices at version {entry.Version} take the full pack.");
            return false;
        }
        using (var phase = console.Phase($"reading {entry.Name} from the CDN folder"))
        using (var output = new FileStream(target, FileMode.Create, FileAccess.Write))
        {
            var total = paths.Sum(p => new FileInfo(p).Length);
            var buffer = new byte[1 << 20];
            long done = 0;
            foreach (var path in paths)
            {
                using var input = File.OpenRead(path);
                for (int read; (read = input.Read(buffer)) > 0;)
                {
                    output.Write(buffer, 0, read);
                    done += read;
                    phase.Report(done, total);
                }
            }
        }
        if (!string.Equals(PackFiles.Md5(target), entry.MD5, StringComparison.OrdinalIgnoreCase))
        {
            throw new ToolException($"the files of {entry.Name} in {vfsDir} do not match the manifest's MD5 {entry.MD5}; the patches cannot be made. "
                + "Put the pack's files back as they were published, or remove its entry from the manifest.");
        }
        return true;
    }
}
