using System.Globalization;
using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>
/// From the game's code to a CDN folder in one step: the game project built, the next version
/// published with its patches and signed (as publish does it), the manifest checked as the shell
/// checks it, and the new packs embedded in the app build when asked.
/// </summary>
internal sealed class ReleaseCommand : ICommand
{
    private static readonly PublishCommand s_publish = new();


    public string Name => "release";

    public string Summary => "build the game project and publish it as the next version (patches, signed manifest, embedded pack)";

    public string Usage => $"""
        Usage: gameshell release CDN_DIR --project PATH --key FILE [--version N] [--embed APP_DIR]
                                 [--pack NAME=DIR ...] [--aot FILE ...] [other options of publish]

        Releases a new version of the game into the CDN folder CDN_DIR:
          1. builds PATH (a project file, or a folder with one) with "dotnet publish -c Release";
             the "Dll" pack holds the managed assemblies of its output, the shell's own left out,
             the one defining "{DriverDefine.EntryTypeName}" last
          2. takes the version: --version N, else one above the highest version in CDN_DIR's
             manifest (1 for a new folder)
          3. publishes the "Dll" pack and each --pack folder with their patches and the signed
             manifest, printing the release report, as "gameshell publish" does
          4. reads the manifest back as the shell does, checking its signature with the key (and,
             given an app build, with the keys the app build accepts)
          5. with --embed, writes each new full pack into APP_DIR/StreamingAssets/{ResVersionNames.VFSFolderName}/NAME, so the
             app build (and the player builds made from it) starts at this version without network
        and ends with the version, each pack's full size and the patches to it.

        Options:
          --project PATH   the game project (.csproj, or the folder holding exactly one)
          --key FILE       the private key from "gameshell keygen"
          --version N      the version to publish (default: the next one)
          --embed APP_DIR  put the new packs into this app build; its manifest keys (AppConfig's
                           ResVersionPublicKey and ResVersionPublicKeys), when it sets any, must
                           accept --key, checked before anything is built; not with --rollout,
                           since every new install would start with the version on trial
          --pack NAME=DIR  a resource pack NAME of every file below DIR (repeatable)
          --aot FILE       a supplementary metadata image of the "Dll" pack (repeatable)
        Publish's options are passed on: --split, --platform, --patch-from, --max-patch-share,
        --report-dir, --app-id, --app, --max-jump, --force, --expires, --dry-run, --rollout
        (see "gameshell publish --help").

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } =
        ["--project", "--embed", "--version", "--key", .. s_publish.ValueOptions.Where(PassedOn)];

    public IReadOnlyCollection<string> FlagOptions => s_publish.FlagOptions;

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        var project = ProjectFile(args.Required("--project"));
        var keyPath = args.Required("--key");
        var embed = args.Optional("--embed") is { } embedDir ? Path.GetFullPath(embedDir) : null;
        if (embed != null && args.Optional("--rollout") != null)
        {
            // An embedded pack is what every new install starts with, so it would skip the rollout's share.
            throw new UsageException("--embed gives the new version to every new install, --rollout to a share of devices only; leave out one of them.");
        }
        var platformDir = Path.Combine(cdn, ResVersionNames.CheckFileName(args.Optional("--platform") ?? PublishCommand.DefaultPlatform));
        var manifestPath = ManifestFile.PathIn(platformDir);
        var current = ManifestFile.ReadIfExists(manifestPath);
        var version = args.Optional("--version") is { } text
            ? (int)CommandArgs.Number("--version", text, 0, int.MaxValue)
            : NextVersion(current);
        // Checked before the build, which takes a while: a release that publish or the app build would refuse is no release.
        var packNames = PublishCommand.PackFolders(args).Select(f => f.Name).Prepend(VFSPackerNames.Dll).ToList();
        foreach (var name in packNames)
        {
            PublishCommand.RefuseLowerVersion(current?.GetPackConfig(name), version, platformDir);
        }
        var keys = ManifestKeys(keyPath, embed ?? args.Optional("--app"));

        var work = Directory.CreateTempSubdirectory("gameshell-release-").FullName;
        try
        {
            var assemblies = Build(project, Path.Combine(work, "build"), console);
            var code = s_publish.Run(CommandArgs.Parse(PublishArguments(args, cdn, version, keyPath, assemblies), s_publish.ValueOptions, s_publish.FlagOptions),
                console);
            if (code != CommandRunner.Success || args.Flag("--dry-run"))
            {
                return code;
            }
            var manifest = ReadAsTheShellDoes(manifestPath, keys);
            var entries = packNames.Select(name => Published(manifest, name, version, platformDir)).ToList();
            if (embed != null)
            {
                foreach (var entry in entries)
                {
                    Embed(entry, Path.Combine(platformDir, ResVersionNames.VFSFolderName), embed, console);
                }
            }
            PrintSummary(console.Out, manifest, entries, version, platformDir, embed);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return CommandRunner.Success;
    }

    // Publish's options other than those release sets itself, from the build and the CDN folder.
    private static bool PassedOn(string option) => option is not ("--assembly" or "--version" or "--key");

    /// <summary>One above the highest version of any pack the manifest lists, a rollout's included; 1 without a manifest.</summary>
    public static int NextVersion(ResVersionConfig? manifest)
    {
        var versions = (manifest?.Packers ?? []).Select(p => p.Version);
        if (manifest?.Rollout is { } rollout)
        {
            versions = versions.Append(rollout.Version);
        }
        var highest = versions.DefaultIfEmpty(0).Max();
        return highest == int.MaxValue
            ? throw new ToolException($"the manifest's highest version is {highest}; there is no next one.")
            : highest + 1;
    }

    // A project file, or the folder holding exactly one.
    private static string ProjectFile(string path)
    {
        if (File.Exists(path))
        {
            return Path.GetFullPath(path);
        }
        if (!Directory.Exists(path))
        {
            throw new ToolException($"--project {path} is neither a project file nor a folder.");
        }
        var projects = Directory.GetFiles(path, "*.csproj");
        return projects.Length == 1
            ? Path.GetFullPath(projects[0])
            : throw new ToolException(projects.Length == 0
                ? $"--project {path} holds no .csproj file; give the game project."
                : $"--project {path} holds {projects.Length} .csproj files; give the game's one.");
    }

    // The public half of the key, or, when the app build sets manifest keys, those keys once one of
    // them is found to accept the key's signatures.
    private static IReadOnlyList<string> ManifestKeys(string keyPath, string? appDir)
    {
        using var key = KeygenCommand.ReadPrivateKey(keyPath);
        if (appDir == null)
        {
            return [KeygenCommand.PublicKeyLine(key)];
        }
        var config = AppBuildConfig.Read(appDir);
        var appKeys = Config.ToObject<AppConfig>(config.Config.ToJsonString()).ManifestKeys();
        if (appKeys.Count == 0)
        {
            return [KeygenCommand.PublicKeyLine(key)];
        }
        var probe = "gameshell release"u8.ToArray();
        if (!ResVersionSignature.Verify(appKeys, probe, ResVersionSignature.Sign(key, probe), out _))
        {
            throw new ToolException($"the app build {appDir} does not accept manifests signed with {keyPath}: none of the keys in its AppConfig "
                + "(ResVersionPublicKey, ResVersionPublicKeys) is that key's public half, so its devices would refuse this release. "
                + "Give the key the app build was made for, or add its public key (gameshell keygen --app, gameshell config set).");
        }
        return appKeys;
    }

    // The game built as it ships: "dotnet publish" copies the game's own dependencies, which a
    // library's build leaves out, and none of the shell's packages (referenced for compiling only).
    private static List<string> Build(string project, string output, ToolConsole console)
    {
        var code = ShellFolder.RunDotnet(console, $"building {Path.GetFileName(project)} (dotnet publish -c Release)",
            ["publish", project, "-c", "Release", "-o", output, "-nologo", "-v", "q", "--disable-build-servers"]);
        if (code != 0)
        {
            throw new ToolException($"the build of {project} failed (dotnet publish exit code {code.ToString(CultureInfo.InvariantCulture)}); its messages are above. Nothing was published.");
        }
        var assemblies = Directory.EnumerateFiles(output, "*.dll").Where(AssemblyFile.IsAssembly)
            .Where(a => AssemblyFile.Name(File.ReadAllBytes(a)) is not { } name || !AssemblyFile.ShellAssemblyNames.Contains(name))
            .Order(StringComparer.Ordinal).ToList();
        var entries = assemblies.Where(a => AssemblyFile.DefinesTopLevelType(File.ReadAllBytes(a), DriverDefine.EntryTypeName)).ToList();
        if (entries.Count != 1)
        {
            throw new ToolException(entries.Count == 0
                ? $"no assembly of the build of {project} defines the entry type \"{DriverDefine.EntryTypeName}\"; the shell calls {DriverDefine.EntryTypeName}.{DriverDefine.EntryMethodName} once the \"Dll\" pack is loaded."
                : $"{string.Join(", ", entries.Select(Path.GetFileName))} each define \"{DriverDefine.EntryTypeName}\"; the shell calls the one in the last assembly, so only one may.");
        }
        // The entry is loaded last; the game's other assemblies go before it.
        return [.. assemblies.Except(entries), entries[0]];
    }

    private static List<string> PublishArguments(CommandArgs args, string cdn, int version, string keyPath, IReadOnlyList<string> assemblies)
    {
        var list = new List<string> { cdn, "--version", version.ToString(CultureInfo.InvariantCulture), "--key", keyPath };
        foreach (var assembly in assemblies)
        {
            list.AddRange(["--assembly", assembly]);
        }
        foreach (var option in s_publish.ValueOptions.Where(PassedOn))
        {
            foreach (var value in args.All(option))
            {
                list.AddRange([option, value]);
            }
        }
        list.AddRange(s_publish.FlagOptions.Where(args.Flag));
        return list;
    }

    // The manifest in place, as a device reads it: its signature checked with the keys, then parsed.
    private static ResVersionConfig ReadAsTheShellDoes(string manifestPath, IReadOnlyList<string> keys)
    {
        var bytes = File.ReadAllBytes(manifestPath);
        var signaturePath = manifestPath + ResVersionSignature.Suffix;
        var signature = File.Exists(signaturePath) ? File.ReadAllText(signaturePath) : null;
        if (!ResVersionSignature.Verify(keys, bytes, signature, out var reason))
        {
            throw new ToolException($"{manifestPath} does not verify as devices check it ({reason}); devices would keep the version they have.");
        }
        return ResVersionConfigReader.Read(bytes);
    }

    private static PackResConfig Published(ResVersionConfig manifest, string name, int version, string platformDir) =>
        (manifest.Packers ?? []).Concat(manifest.Rollout?.Packers ?? []).FirstOrDefault(p => p.PackName == name && p.Version == version)
        ?? throw new ToolException(string.Create(CultureInfo.InvariantCulture, $"the manifest of {platformDir} does not list version {version} of {name}; another publish changed it. Run the release again."));

    // The full pack as the CDN folder holds it, checked against its digest, written beside its place in the app build and renamed there.
    private static void Embed(PackResConfig entry, string vfsDir, string appDir, ToolConsole console)
    {
        var folder = Path.Combine(appDir, "StreamingAssets", ResVersionNames.VFSFolderName);
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, ResVersionNames.CheckFileName(entry.PackName!));
        var aside = target + "_tem";
        try
        {
            if (!PackRelease.RestorePack(entry, vfsDir, aside, console))
            {
                throw new ToolException($"{entry.Name} is not complete in {vfsDir}; nothing was embedded.");
            }
            File.Move(aside, target, overwrite: true);
        }
        finally
        {
            File.Delete(aside);
        }
    }

    private static void PrintSummary(TextWriter output, ResVersionConfig manifest, IReadOnlyList<PackResConfig> entries, int version, string platformDir, string? embed)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"released version {version} into {platformDir}:"));
        foreach (var entry in entries)
        {
            var patches = (manifest.Packers ?? []).Where(p => p.PackName == entry.PackName && p.Version < version).Select(p => p.Version).Distinct()
                .Select(old => (Old: old, Patch: (manifest.Patchs ?? []).Concat(manifest.Rollout?.Patchs ?? [])
                    .FirstOrDefault(p => p.Name == ResVersionNames.Patch(entry.PackName!, old, version))))
                .Where(p => p.Patch != null).OrderByDescending(p => p.Old)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"from {p.Old} {ByteSize.Format(p.Patch!.Size)}"))
                .ToList();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {entry.PackName}: full pack {ByteSize.Format(entry.Size)}; patches: {(patches.Count == 0 ? "none" : string.Join(", ", patches))}"));
        }
        output.WriteLine($"  the manifest's signature verifies as devices check it");
        if (embed != null)
        {
            output.WriteLine($"  embedded in {Path.Combine(embed, "StreamingAssets", ResVersionNames.VFSFolderName)}: {string.Join(", ", entries.Select(e => e.PackName))}");
        }
    }
}
