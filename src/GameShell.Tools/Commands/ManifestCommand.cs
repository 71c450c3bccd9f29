/*
 * Publishes packs and patches: copies them into the vfs folder of a CDN root and lists them in the
 * manifest. Run parses the options into PackUpload and PatchUpload items, and Publish, which other
 * code can call with a manifest or rollout of its own, does the copying. PublishPack and
 * PublishPatch each read the version from the file's header, compute size and digests, copy the
 * file under a name that holds its MD5 and return the entry. The manifest is written once, after
 * the last copy, so a failure on the way leaves the old manifest in place, though some copies may
 * already be in vfs.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Publishes packs and patches into a CDN folder and its resource version manifest.</summary>
internal sealed class ManifestCommand : ICommand
{
    public string Name => "manifest";

    public string Summary => "publish packs and patches into a CDN folder and its manifest";

    public string Usage => $"""
        Usage: gameshell manifest CDN_DIR [--pack NAME=FILE]... [--patch NAME:OLD=FILE]...
                                  [--split NAME=N]... [--file MANIFEST]

        CDN_DIR is the platform's CDN root (the folder the shell's CDN URL, ending in "Android",
        points at). For each file the command computes size and MD5, copies it to
        CDN_DIR/vfs/DOWNLOADNAME_MD5, and writes or updates its entry in CDN_DIR/config/MANIFEST:
        a full pack in "Packers" (download name NAME_Packer_VERSION), a patch in "Patchs"
        (NAME_Patch_OLD_NEW). An entry of the same download name is replaced; others are kept.

        Options:
          --pack NAME=FILE       a full pack of pack NAME (such as Dll); version from its header
          --patch NAME:OLD=FILE  a patch of pack NAME from version OLD; new version from its header
          --split NAME=N         serve NAME's full pack as N parts (NAME_Packer_VERSION_Split_I_MD5,
                                 MD5 of the whole pack) instead of one file
          --file MANIFEST        the manifest's file name (default {ResVersionNames.ManifestFileName})

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--pack", "--patch", "--split", "--file"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        var splits = args.All("--split").Select(p => SplitPair(p, "--split", "NAME=N"))
            .ToDictionary(p => p.Key, p => (int)CommandArgs.Number("--split", p.Value, 0, 10_000), StringComparer.Ordinal);
        // A pack without a --split gets the default 0, which like 1 means a single file. With
        // --pack Dll=out/Dll --split Dll=4 the item is Dll, out/Dll and 4.
        var packs = args.All("--pack").Select(p => SplitPair(p, "--pack", "NAME=FILE"))
            .Select(p => new PackUpload(p.Key, p.Value, splits.GetValueOrDefault(p.Key))).ToList();
        var patches = args.All("--patch").Select(ParsePatch).ToList();
        if (packs.Count + patches.Count == 0)
        {
            throw new UsageException("give at least one --pack or --patch.");
        }
        // A split whose name matches no pack, perhaps mistyped, would otherwise be ignored. The
        // check runs before Publish, so nothing has been copied yet.
        foreach (var name in splits.Keys.Where(n => packs.All(p => p.Name != n)))
        {
            throw new UsageException($"--split {name} needs a --pack {name}=FILE in the same command.");
        }
        Publish(cdn, packs, patches, console, args.Optional("--file"));
        return CommandRunner.Success;
    }

    /// <summary>
    /// Copies the packs and patches below <paramref name="cdn"/>/vfs under their CDN names and
    /// lists them in the manifest (replacing entries of the same download name), then writes it.
    /// </summary>
    /// <param name="manifest">The manifest to list them in (default: the one in the folder, or a new one).</param>
    /// <param name="rollout">Lists them in this rollout of the manifest instead of its own lists.</param>
    /// <returns>The manifest's path.</returns>
    /// <exception cref="ToolException">A file is no pack of the kind, or the manifest there is broken.</exception>
    public static string Publish(string cdn, IReadOnlyList<PackUpload> packs, IReadOnlyList<PatchUpload> patches, ToolConsole console,
        string? manifestName = null, ResVersionConfig? manifest = null, RolloutConfig? rollout = null)
    {
        var manifestPath = ManifestFile.PathIn(cdn, manifestName);
        var vfsDir = Path.Combine(cdn, ResVersionNames.VFSFolderName);
        Directory.CreateDirectory(vfsDir);
        Directory.CreateDirectory(Path.GetDirectoryName(manifestPath)!);
        // A manifest passed in wins over the one on disk, which is then not read. Either way the
        // object is changed in place, so the caller sees the new entries in its own instance.
        manifest ??= ManifestFile.ReadIfExists(manifestPath) ?? new ResVersionConfig();
        if (rollout != null)
        {
            manifest.Rollout = rollout;
        }
        // The assignment inside the expression attaches a new list to the manifest or the rollout
        // when there is none. With a plain fallback the entries would go into a list that is never
        // written.
        var packers = rollout == null ? manifest.Packers ??= [] : rollout.Packers ??= [];
        var patchs = rollout == null ? manifest.Patchs ??= [] : rollout.Patchs ??= [];
        // With a rollout the entries go to its lists only; the manifest's own lists are just made
        // non-null here and keep what they held.
        manifest.Packers ??= [];
        manifest.Patchs ??= [];
        foreach (var pack in packs)
        {
            PackResConfig entry;
            // The phase is closed before the result line is printed, so progress output and that
            // line do not overlap.
            using (var phase = console.Phase($"copying the {pack.Name} pack"))
            {
                entry = PublishPack(pack, vfsDir, phase.Report);
            }
            // The download name includes the version, so publishing Dll 12 again replaces
            // Dll_Packer_12 and keeps Dll_Packer_11. The new entry goes to the end of the list.
            packers.RemoveAll(p => p.Name == entry.Name);
            packers.Add(entry);
            console.Out.WriteLine($"{(rollout == null ? "" : "Rollout ")}Packers: {entry.Name} {entry.Size} bytes, MD5 {entry.MD5}, {Math.Max(entry.SplitCount, 1)} file(s)");
        }
        foreach (var patch in patches)
        {
            ResConfig entry;
            using (var phase = console.Phase($"copying the {patch.Name} patch"))
            {
                entry = PublishPatch(patch, vfsDir, phase.Report);
            }
            patchs.RemoveAll(p => p.Name == entry.Name);
            patchs.Add(entry);
            console.Out.WriteLine($"{(rollout == null ? "" : "Rollout ")}Patchs: {entry.Name} {entry.Size} bytes, MD5 {entry.MD5}");
        }
        // Comes after the copies so that the manifest on disk does not name a file that is not
        // there yet.
        ManifestFile.Write(manifestPath, manifest);
        console.Out.WriteLine($"wrote {manifestPath}");
        return manifestPath;
    }

    private static PackResConfig PublishPack(PackUpload pack, string vfsDir, Action<long, long> progress)
    {
        var name = ResVersionNames.CheckFileName(pack.Name);
        var version = HeaderVersion(pack.File, VFSPackType.Packer, "--pack");
        var entry = new PackResConfig
        {
            Name = ResVersionNames.Packer(name, version),
            PackName = name,
            Version = version,
            SplitCount = pack.SplitCount,
        };
        // Must come before the copying: the MD5 becomes part of the target names, and the size is
        // the length to copy.
        Describe(entry, pack.File);
        // The counts 0 and 1 both take the single-file branch. Each part's name carries the MD5 of
        // the whole pack, so the parts of one pack share the same hash.
        if (entry.SplitCount > 1)
        {
            SplitCommand.Split(pack.File, entry.SplitCount,
                i => Path.Combine(vfsDir, ResVersionNames.Hash(ResVersionNames.SplitPart(name, version, i), entry.MD5)), progress);
        }
        else
        {
            PackFiles.CopyRange(pack.File, 0, entry.Size, Path.Combine(vfsDir, ResVersionNames.Hash(entry.Name, entry.MD5)), progress);
        }
        return entry;
    }

    private static ResConfig PublishPatch(PatchUpload patch, string vfsDir, Action<long, long> progress)
    {
        var name = ResVersionNames.CheckFileName(patch.Name);
        // The old version comes from the option and the new one from the file's header:
        // Dll:10=FILE with version 12 in the header becomes Dll_Patch_10_12.
        var entry = new ResConfig { Name = ResVersionNames.Patch(name, patch.OldVersion, HeaderVersion(patch.File, VFSPackType.Pathch, "--patch")) };
        Describe(entry, patch.File);
        PackFiles.CopyRange(patch.File, 0, entry.Size, Path.Combine(vfsDir, ResVersionNames.Hash(entry.Name, entry.MD5)), progress);
        return entry;
    }

    private static PatchUpload ParsePatch(string text)
    {
        var (key, file) = SplitPair(text, "--patch", "NAME:OLD=FILE");
        var colon = key.IndexOf(':');
        // Refuses a key without a colon (-1) and one with an empty name (0).
        if (colon <= 0)
        {
            throw new UsageException($"--patch wants NAME:OLD=FILE, such as Dll:10=out/Dll_10_12, not \"{text}\".");
        }
        // "Dll:10" gives the name Dll and the old version 10. The lowest old version accepted is
        // -1.
        return new PatchUpload(key[..colon], (int)CommandArgs.Number("--patch OLD", key[(colon + 1)..], -1, int.MaxValue), file);
    }

    private static KeyValuePair<string, string> SplitPair(string text, string option, string form)
    {
        // Splits at the first equals sign, so the file path may contain more of them: "Dll=a=b"
        // gives Dll and a=b. An empty name or an empty value is refused.
        var equals = text.IndexOf('=');
        if (equals <= 0 || equals == text.Length - 1)
        {
            throw new UsageException($"{option} wants {form}, not \"{text}\".");
        }
        return new(text[..equals], text[(equals + 1)..]);
    }

    private static int HeaderVersion(string file, VFSPackType type, string option)
    {
        using var pack = PackFiles.OpenPack(file, type, option);
        // The header's version can exceed what the manifest's int holds. Refusing it here keeps
        // the cast below from turning 2147483648 into a negative number.
        if (pack.Version > int.MaxValue)
        {
            throw new ToolException($"{file} has version {pack.Version}; the manifest holds versions up to {int.MaxValue}. Repack it with a smaller --version.");
        }
        return (int)pack.Version;
    }

    /// <summary>
    /// Fills in the fields that packs and patches have in common. Digests returns both hashes
    /// together; the MD5 names the copies.
    /// </summary>
    private static void Describe(ResConfig entry, string file)
    {
        entry.Size = new FileInfo(file).Length;
        (entry.MD5, entry.SHA256) = PackFiles.Digests(file);
    }
}
