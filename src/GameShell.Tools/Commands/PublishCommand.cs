/*
 * Builds the requested packs at one version in a temporary folder, makes patches from older
 * versions, prints a report, then updates the CDN folder and signs its manifest. Run holds the
 * whole sequence: options and the existing manifest are checked first, each PackSource builds its
 * file, PackRelease.Make adds the patches, and ManifestCommand.Publish and SignCommand.Sign put
 * the result in place. The manifest read at the start is changed only in memory until Publish, so
 * a refusal or a dry run before that leaves the folder as it was. The Refuse methods stop the
 * command by throwing.
 */
using System.Globalization;
using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>One version of a game onto a CDN folder: its packs, the patches from the versions still in the field, the signed manifest.</summary>
internal sealed class PublishCommand : ICommand
{
    /// <summary>
    /// PruneCommand falls back to this same constant, so both commands work on the same folder when
    /// --platform is left out.
    /// </summary>
    public const string DefaultPlatform = "Android";

    /// <summary>The largest step up from the version on the CDN that publish takes without --force.</summary>
    public const int DefaultMaxJump = 1000;

    public string Name => "publish";

    public string Summary => "publish a built game's packs (\"Dll\" and resource packs), their patches and the signed manifest to a CDN folder";

    public string Usage => $"""
        Usage: gameshell publish CDN_DIR [--assembly FILE ...] [--aot FILE ...] [--pack NAME=DIR ...]
                                 --version N --key FILE [--split N] [--platform NAME]
                                 [--patch-from N|all] [--max-patch-share S]
                                 [--report-dir DIR] [--app-id ID | --app DIR] [--max-jump N]
                                 [--force] [--expires LIFETIME] [--dry-run] [--rollout P]

        Makes or updates the CDN folder CDN_DIR (the root that AppConfig's CDN and CDN2 name) for
        one new version N of the game, below CDN_DIR/PLATFORM, for each pack published:
          vfs/NAME_Packer_N_MD5             the full pack: "Dll" built from the assemblies (as
                                            dll-pack does), another NAME from the files below DIR
                                            (as pack does); or its parts NAME_Packer_N_Split_I_MD5
          vfs/NAME_Patch_OLD_N_MD5          the patches from the last versions the manifest lists
                                            (--patch-from), each at most a share of the full pack
          {"config/" + ResVersionNames.ManifestFileName,-34}the manifest, listing them all
          {"config/" + ResVersionNames.ManifestFileName + ResVersionSignature.Suffix,-34}its signature, made with the private key FILE
        The manifest's MinShellVersion becomes the shell version the assemblies reference, so an
        app with an older shell asks the player to update it instead of failing on the new code.
        Earlier packs and patches stay, so clients on older versions still find theirs. A device
        takes a patch only from exactly its own version; at a version without one it downloads the
        full pack. The folder is plain static files: any web server or CDN can serve it ("gameshell
        serve" does locally).

        Before it changes the folder it prints the release report: for each pack the full size,
        what a device at each older version downloads (its patch, or the full pack and why), the
        files changed, added and removed since the version before and the largest of them. A patch
        more than twice the median of the pack's other patches is flagged. The report is also
        written as VERSION.json and VERSION.html (a bar chart) into the report folder, outside the
        CDN folder so it is not uploaded.

        Versions only go up. A version below the one on the CDN is refused: devices never go back
        to a lower version, so to roll back, publish the old assemblies and files again as a new,
        higher version. Publishing the version on the CDN again with the same content changes
        nothing and succeeds; with other content it is refused.

        Options:
          --assembly FILE  a hot-update assembly of the "Dll" pack (repeat, in loading order; the
                           entry's last)
          --aot FILE       a supplementary metadata image of the "Dll" pack (repeatable)
          --pack NAME=DIR  a resource pack NAME (such as Res) of every file below DIR (repeatable)
          --version N      the new version of every pack published
          --key FILE       the private key from "gameshell keygen"
          --split N        serve each full pack as N parts
          --platform NAME  the platform folder (default {DefaultPlatform})
          --patch-from N   write patches from the last N versions whose full packs are in the CDN
                           folder (default {PatchOptions.DefaultFrom}; 0: none; "all": every one)
          --max-patch-share S
                           leave out a patch larger than S times the full pack (default 1: never
                           a patch larger than the full pack); devices at that version take the
                           full pack
          --report-dir DIR where the report goes (default: "reports" beside CDN_DIR)
          --app-id ID      the game the manifest is for (AppConfig's AppId): an app build that
                           sets AppId refuses a manifest without it or with another
          --app DIR        take the AppId from the app build in DIR instead
          --max-jump N     refuse a version more than N above the one on the CDN (default
                           {DefaultMaxJump}): devices never go below a version they ran, so a
                           mistyped --version would hold them there for good
          --force          publish a larger jump all the same
          --expires LIFETIME
                           give the manifest an Issued date (now) and an Expires date that much
                           later (such as 7d): a device that finds it expired takes it as stale
                           and asks the other CDN; "gameshell refresh" renews it. Without: none
          --dry-run        build everything and print the report, but write nothing
          --rollout P      offer the new version to P percent of devices only: the manifest's own
                           lists keep the version before (shells that do not know rollouts stay
                           there) and its field Rollout carries the new version's packs and
                           patches; "gameshell rollout" changes the share, halts or completes it.
                           A rollout in progress must be completed or halted before the next
                           publish; a halted one ends with it

        """;

    /// <summary>
    /// The options that Run and its helpers read with a value; those read through Flag are listed
    /// in FlagOptions.
    /// </summary>
    public IReadOnlyCollection<string> ValueOptions { get; } = ["--assembly", "--aot", "--pack", "--version", "--key", "--split", "--platform", "--patch-from", "--max-patch-share", "--report-dir", "--rollout", "--app-id", "--app", "--max-jump", "--expires"];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--dry-run", "--force"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        // The limit is int.MaxValue, although a pack's header could carry more, because the
        // manifest side handles versions as int.
        var version = (int)CommandArgs.Number("--version", args.Required("--version"), 0, int.MaxValue);
        var keyPath = args.Required("--key");
        // 0 stands for no --split, which PackUpload takes as a pack served whole, just like 1.
        var split = args.Optional("--split") is { } text ? (int)CommandArgs.Number("--split", text, 1, 10_000) : 0;
        var platformDir = Path.Combine(cdn, ResVersionNames.CheckFileName(args.Optional("--platform") ?? DefaultPlatform));
        var patchOptions = PatchOptions.Parse(args);
        var reportDir = Path.GetFullPath(args.Optional("--report-dir") ?? ReleaseReport.DefaultFolder(cdn));
        // Both sides end in a separator so that only whole folder names match. With the CDN folder
        // /srv/cdn, the report folders /srv/cdn and /srv/cdn/reports are refused, while
        // /srv/cdn-reports passes.
        if ((reportDir + Path.DirectorySeparatorChar).StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(cdn)) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new UsageException($"--report-dir {reportDir} is inside the CDN folder {cdn}, whose contents are uploaded; give a folder outside it.");
        }
        var dryRun = args.Flag("--dry-run");
        var appId = AppIdOf(args);
        // The cast makes the result nullable, so a missing --expires stays null and later clears
        // both dates. The clock is read here, so Issued is the time the command started and not
        // the time of signing.
        var lifetime = args.Optional("--expires") is { } expires ? ManifestLifetime.Parse(expires, DateTimeOffset.UtcNow) : (ManifestLifetime?)null;
        // Null switches the jump check off. With --force the value of --max-jump is not even
        // looked at.
        var maxJump = args.Flag("--force") ? (int?)null
            : args.Optional("--max-jump") is { } jump ? (int)CommandArgs.Number("--max-jump", jump, 1, int.MaxValue) : DefaultMaxJump;
        // A share of 0 is accepted; the next publish then sees that rollout as halted.
        var rollout = args.Optional("--rollout") is { } share
            ? new RolloutConfig { Percent = (int)CommandArgs.Number("--rollout", share, 0, 100), Version = version }
            : null;
        // Only checks the pack options and collects the build delegates; the building itself waits
        // for the loop below.
        var sources = Sources(args);
        // Read first: a bad key or manifest stops the command before anything is written.
        KeygenCommand.ReadPrivateKey(keyPath).Dispose();
        var manifestPath = ManifestFile.PathIn(platformDir);
        // Null means a first publish to this platform. The checks below let null pass, and an
        // empty manifest is created once there is something to write.
        var manifest = ManifestFile.ReadIfExists(manifestPath);
        RefuseOtherApp(manifest, appId, platformDir);
        if (manifest != null)
        {
            // Comes before the version checks and the patch making, because both must work on
            // lists that already include the halted version.
            EndHaltedRollout(manifest, platformDir, keyPath, console);
        }
        // Goes through all the packs before the first is built, so a refusal for the last one does
        // not cost the builds of the others.
        foreach (var source in sources)
        {
            RefuseLowerVersion(manifest?.GetPackConfig(source.Name), version, platformDir);
            RefuseJump(manifest?.GetPackConfig(source.Name), version, maxJump, platformDir);
        }

        // Holds the new packs, the patches and the older packs restored to make them, all away
        // from the CDN folder until the publish step.
        var work = Directory.CreateTempSubdirectory("gameshell-publish-").FullName;
        try
        {
            var packs = new List<PackUpload>();
            var patches = new List<PatchUpload>();
            var releases = new List<PackRelease>();
            foreach (var source in sources)
            {
                var pack = Path.Combine(work, ResVersionNames.Packer(source.Name, version));
                // The version was checked to be 0 or more, so the cast to uint keeps its value.
                source.Build(pack, (uint)version, console);
                var previous = manifest?.GetPackConfig(source.Name);
                // Lower versions were refused above, so an equal one means publishing again. Only
                // this pack is skipped: if Dll is on the CDN at version 7 and the command names
                // Dll and Res at 7, Res still goes out.
                if (previous != null && previous.Version == version)
                {
                    RefuseOtherContent(previous, pack, platformDir);
                    console.Out.WriteLine($"{previous.Name} is already published with the same content; kept as it is");
                    continue;
                }
                packs.Add(new PackUpload(source.Name, pack, split));
                // Needs the finished new pack, whose size sets the limit for patches, and the
                // manifest as it was before this version joins it, since the older versions are
                // taken from there.
                var release = PackRelease.Make(manifest, source.Name, version, pack, Path.Combine(platformDir, ResVersionNames.VFSFolderName), work,
                    patchOptions, console);
                patches.AddRange(release.Patches);
                releases.Add(release);
            }
            // Reached when each pack was skipped as already published. The command returns before
            // the manifest is touched, so its AppId and dates stay as they are too.
            if (packs.Count == 0)
            {
                console.Out.WriteLine($"version {version.ToString(CultureInfo.InvariantCulture)} is already on {platformDir} with the same content; nothing to publish");
                return CommandRunner.Success;
            }
            // The last part of platformDir is the platform's name, as the path was put together
            // from it above.
            var report = new ReleaseReport(version, Path.GetFileName(platformDir), releases);
            report.Print(console.Out);
            // What was built so far lies in the temporary folder, which the finally block removes,
            // so leaving here writes nothing to the CDN or report folder.
            if (dryRun)
            {
                console.Out.WriteLine($"dry run: nothing was written to {platformDir} or {reportDir}");
                return CommandRunner.Success;
            }
            manifest ??= new ResVersionConfig();
            // Without --app-id or --app the id already in the manifest is kept.
            manifest.AppId = appId ?? manifest.AppId;
            // A new version gets a new lifetime, or none: the old dates were another manifest's.
            (manifest.Issued, manifest.Expires) = (lifetime?.Issued, lifetime?.Expires);
            // A rollout's code is not what shells without rollouts run: the version before keeps their floor.
            ManifestCommand.Publish(platformDir, packs, patches, console, manifest: manifest, rollout: rollout,
                minShellVersion: rollout == null ? ShellVersionNeeded(args.All("--assembly")) : null);
            if (rollout != null)
            {
                console.Out.WriteLine(FormattableString.Invariant(
                    $"version {version} is offered to {rollout.Percent} % of devices; the others stay on the version before (\"gameshell rollout\" changes the share)"));
            }
            // Measures the file on disk, so it must come after Publish has written it. It only
            // warns and does not stop the signing.
            WarnOfALongManifest(manifestPath, console);
            // The signature is made from the manifest file as it stands now, so a write to that
            // file after this line would leave the two out of step.
            console.Out.WriteLine($"wrote {SignCommand.Sign(manifestPath, keyPath)}");
            // Once the version is live, so a report on disk stands for what devices are offered.
            foreach (var file in report.WriteTo(reportDir))
            {
                console.Out.WriteLine($"wrote {file}");
            }
        }
        finally
        {
            // Runs for the early returns and for exceptions as well, so the packs and patches
            // built here do not pile up in the temporary folder.
            Directory.Delete(work, recursive: true);
        }
        return CommandRunner.Success;
    }

    // Code built against a shell needs that shell or a newer one: an older app shows its update-the-app
    // panel instead of failing on a member it lacks (Driver.MarkGameReady, say). None without code.
    private static Version? ShellVersionNeeded(IReadOnlyList<string> assemblies) =>
        assemblies.Select(a => AssemblyFile.ShellVersionReferenced(File.ReadAllBytes(a))).Max();

    // A rollout in progress is finished first. A halted one ends here: its version joins the older
    // versions, so the devices that took it get a patch from it to the new one.
    private static void EndHaltedRollout(ResVersionConfig manifest, string platformDir, string keyPath, ToolConsole console)
    {
        if (manifest.Rollout is not { } current)
        {
            return;
        }
        // Only a share of 0 counts as halted; a rollout at 1 percent already blocks the publish.
        if (current.Percent > 0)
        {
            throw new ToolException(FormattableString.Invariant(
                $"version {current.Version} is rolling out to {current.Percent} % of devices in {platformDir}; complete it (gameshell rollout CDN_DIR --key {keyPath} --complete) or halt it (--halt) before publishing another version."));
        }
        // With 5 and 6 in the manifest and 7 halted, the list becomes 5, 6, 7, and publishing 8
        // can make a patch from 7. A missing list counts as empty.
        manifest.Packers = [.. manifest.Packers ?? [], .. current.Packers ?? []];
        manifest.Patchs = [.. manifest.Patchs ?? [], .. current.Patchs ?? []];
        // Cleared in memory only; the CDN folder sees it when ManifestCommand.Publish runs, so
        // after a dry run the halted rollout is still there.
        manifest.Rollout = null;
        console.Out.WriteLine(FormattableString.Invariant($"the halted rollout of version {current.Version} ends with this version: the devices that took it update from it"));
    }

    // Devices refuse a manifest past AppConfig's ManifestMaxBytes unread; half the default is time to say so.
    private static void WarnOfALongManifest(string manifestPath, ToolConsole console)
    {
        var size = new FileInfo(manifestPath).Length;
        if (size > AppConfig.DefaultManifestMaxBytes / 2)
        {
            console.Error.WriteLine(FormattableString.Invariant(
                $"gameshell publish: warning: the manifest is {size} bytes, over half of the {AppConfig.DefaultManifestMaxBytes} bytes devices read by default (AppConfig ManifestMaxBytes); a longer one is refused"));
        }
    }

    /// <summary>
    /// Turns the options into build steps, the Dll pack first and then the resource packs in the
    /// order given. Each step keeps its input files or folder, and receives the output path, the
    /// version and the console only when Run calls it.
    /// </summary>
    private static List<PackSource> Sources(CommandArgs args)
    {
        var sources = new List<PackSource>();
        var assemblies = args.All("--assembly");
        if (assemblies.Count > 0)
        {
            var images = args.All("--aot");
            sources.Add(new PackSource(VFSPackerNames.Dll, (output, version, console) => DllPackCommand.Build(assemblies, images, version, output, console)));
        }
        foreach (var (name, dir) in PackFolders(args))
        {
            sources.Add(new PackSource(name, (output, version, console) => PackCommand.Build(dir, version, output, console)));
        }
        // At least one source must come out, because Run would otherwise take an empty list of
        // packs to mean that the version is already published.
        if (sources.Count == 0)
        {
            throw new UsageException("give the \"Dll\" pack's --assembly files, or a --pack NAME=DIR, or both.");
        }
        return sources;
    }

    /// <summary>The resource packs of the --pack options, each folder checked before any pack is built.</summary>
    /// <exception cref="UsageException">An option is not NAME=DIR, names "Dll", or names a pack twice.</exception>
    /// <exception cref="ToolException">A folder does not exist.</exception>
    public static List<(string Name, string Dir)> PackFolders(CommandArgs args)
    {
        var folders = new List<(string Name, string Dir)>();
        foreach (var pair in args.All("--pack"))
        {
            // Splits at the first equals sign, so a folder name may contain more of them: Res=a=b
            // gives the name Res and the folder a=b.
            var equals = pair.IndexOf('=');
            // Covers three cases: no equals sign (-1), an empty name (0), and an empty folder,
            // where the sign is the last character.
            if (equals <= 0 || equals == pair.Length - 1)
            {
                throw new UsageException($"--pack wants NAME=DIR, such as Res=art/res, not \"{pair}\".");
            }
            // The name becomes part of file names in the work folder and on the CDN, so it has to
            // pass as a file name.
            var name = ResVersionNames.CheckFileName(pair[..equals]);
            // A folder under this name would make a second source that builds to the same file as
            // the one from the assemblies.
            if (name == VFSPackerNames.Dll)
            {
                throw new UsageException($"the \"{VFSPackerNames.Dll}\" pack is built from --assembly files, not from a folder.");
            }
            // Two folders under one name would likewise be built to the same path, the second in
            // place of the first.
            if (folders.Any(f => f.Name == name))
            {
                throw new UsageException($"--pack {name} is given twice.");
            }
            folders.Add((name, pair[(equals + 1)..]));
        }
        // A mistyped folder would otherwise show only after the "Dll" pack was built.
        foreach (var (name, dir) in folders)
        {
            if (!Directory.Exists(dir))
            {
                throw new ToolException($"--pack {name}={dir}: {Path.GetFullPath(dir)} is not a folder; nothing was built.");
            }
        }
        return folders;
    }

    /// <exception cref="ToolException"><paramref name="version"/> is below the version on the CDN.</exception>
    public static void RefuseLowerVersion(PackResConfig? current, int version, string platformDir)
    {
        // An equal version passes, because Run decides that case by comparing content. A null
        // entry means the manifest has no such pack yet, so there is nothing to fall below.
        if (current != null && current.Version > version)
        {
            throw new ToolException(
                $"version {version} is below version {current.Version} of {current.PackName} on {platformDir}, and devices never go back to a lower version. "
                + $"To roll back, publish the old assemblies and files again as a new, higher version (--version {current.Version + 1}).");
        }
    }

    /// <summary>
    /// Gives the AppId from --app-id or from the app build that --app names, or null when neither
    /// is given, which leaves the manifest's own id in place. An app build without an AppId is an
    /// error and not a null, since the user asked for its id.
    /// </summary>
    private static string? AppIdOf(CommandArgs args)
    {
        var appId = args.Optional("--app-id");
        var app = args.Optional("--app");
        if (appId != null && app != null)
        {
            throw new UsageException("give --app-id or --app, not both.");
        }
        // An empty id is not null, so in Run it would replace the manifest's id instead of leaving
        // it alone.
        if (appId == "")
        {
            throw new UsageException("--app-id wants the game's AppId, such as com.example.game.");
        }
        return app == null ? appId
            : AppBuildConfig.Read(Path.GetFullPath(app)).AppId ?? throw new ToolException($"the app build {app} sets no AppId in its AppConfig; set one (gameshell config set) or give --app-id.");
    }

    // The CDN folder is one game's: its devices would refuse a manifest for another.
    private static void RefuseOtherApp(ResVersionConfig? manifest, string? appId, string platformDir)
    {
        // Only two ids that are both set and differ are a conflict. A manifest without an id takes
        // the given one, and a command without an id keeps the manifest's.
        if (appId != null && !string.IsNullOrEmpty(manifest?.AppId) && manifest.AppId != appId)
        {
            throw new ToolException($"the manifest on {platformDir} is for AppId \"{manifest.AppId}\", not \"{appId}\"; publish each game to a CDN folder of its own.");
        }
    }

    private static void RefuseJump(PackResConfig? current, int version, int? maxJump, string platformDir)
    {
        // The subtraction is done in long, because the distance between two int versions can
        // exceed an int when the current one is negative. A step of exactly maxJump is allowed:
        // with the default of 1000, going from 1000 to 2000 passes and to 2001 is refused.
        if (current != null && maxJump != null && (long)version - current.Version > maxJump)
        {
            throw new ToolException(
                $"version {version} is {(long)version - current.Version} above version {current.Version} of {current.PackName} on {platformDir}, more than --max-jump {maxJump}. "
                + "Devices never go below a version they ran, so a mistyped version would hold them there for good; give --force if it is meant.");
        }
    }

    private static void RefuseOtherContent(PackResConfig current, string pack, string platformDir)
    {
        // Compares the digest of the pack just built with the published one, so publishing again
        // succeeds only if building from the same input gives the same bytes. Letter case is
        // ignored because hex digits may be written either way.
        if (!string.Equals(PackFiles.Md5(pack), current.MD5, StringComparison.OrdinalIgnoreCase))
        {
            throw new ToolException(
                $"version {current.Version} of {current.PackName} is already published in {platformDir} with other content; give a new, higher --version.");
        }
    }
}
