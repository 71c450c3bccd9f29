using System.Globalization;
using System.Text.Json;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>One version of the hot-update code onto a CDN folder: pack, patch from the last version, signed manifest.</summary>
internal sealed class PublishCommand : ICommand
{
    public const string DefaultPlatform = "Android";

    public string Name => "publish";

    public string Summary => "publish a built game's \"Dll\" pack, its patch and the signed manifest to a CDN folder";

    public string Usage => $"""
        Usage: gameshell publish CDN_DIR --assembly FILE [--assembly FILE ...] [--aot FILE ...]
                                 --version N --key FILE [--split N] [--platform NAME]

        Makes or updates the CDN folder CDN_DIR (the root that AppConfig's CDN and CDN2 name) for
        one new version of the hot-update code, below CDN_DIR/PLATFORM:
          vfs/Dll_Packer_N_MD5              the "Dll" pack built from the assemblies (as dll-pack
                                            does), or its parts Dll_Packer_N_Split_I_MD5 with --split
          vfs/Dll_Patch_OLD_N_MD5           the patch from the version the manifest listed before, if any
          {"config/" + ConfigManager.ResVersionConfigName,-34}the manifest, listing both
          {"config/" + ConfigManager.ResVersionConfigName + ResVersionSignature.Suffix,-34}its signature, made with the private key FILE
        Earlier packs and patches stay, so clients on older versions still find theirs. The folder
        is plain static files: any web server or CDN can serve it ("gameshell serve" does locally).

        Options:
          --assembly FILE  a hot-update assembly (repeat, in loading order; the entry's last)
          --aot FILE       a supplementary metadata image (repeatable)
          --version N      the new pack version; it must differ from the one published before
          --key FILE       the private key from "gameshell keygen"
          --split N        serve the full pack as N parts
          --platform NAME  the platform folder (default {DefaultPlatform})

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--assembly", "--aot", "--version", "--key", "--split", "--platform"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        var version = CommandArgs.Number("--version", args.Required("--version"), 0, int.MaxValue);
        var keyPath = args.Required("--key");
        var split = args.Optional("--split");
        if (split != null)
        {
            CommandArgs.Number("--split", split, 1, 10_000);
        }
        var platformDir = Path.Combine(cdn, VFSDefine.CheckFileName(args.Optional("--platform") ?? DefaultPlatform));
        var vfsDir = Path.Combine(platformDir, VFSDefine.VFSFolderName);
        var manifestPath = Path.Combine(platformDir, "config", ConfigManager.ResVersionConfigName);
        // Read first: a bad key or manifest stops the command before anything is written.
        KeygenCommand.ReadPrivateKey(keyPath).Dispose();
        var previous = File.Exists(manifestPath) ? ReadManifest(manifestPath).GetPackConfig(VFSPackerNames.Dll) : null;
        if (previous != null && previous.Version == version)
        {
            throw new ToolException($"version {version} of {VFSPackerNames.Dll} is already published in {platformDir}; give a new --version.");
        }

        var work = Directory.CreateTempSubdirectory("gameshell-publish-").FullName;
        try
        {
            var pack = Path.Combine(work, ResVersionNames.Packer(VFSPackerNames.Dll, (int)version));
            var dllArgs = new List<string> { "--version", version.ToString(CultureInfo.InvariantCulture), "-o", pack };
            dllArgs.AddRange(args.All("--assembly").SelectMany(a => new[] { "--assembly", a }));
            dllArgs.AddRange(args.All("--aot").SelectMany(a => new[] { "--aot", a }));
            RunVerb(new DllPackCommand(), dllArgs, console);

            var manifestArgs = new List<string> { platformDir, "--pack", $"{VFSPackerNames.Dll}={pack}" };
            if (split != null)
            {
                manifestArgs.AddRange(["--split", $"{VFSPackerNames.Dll}={split}"]);
            }
            if (previous != null)
            {
                var old = Path.Combine(work, "previous");
                RestorePack(previous, vfsDir, old);
                var patch = Path.Combine(work, "patch");
                RunVerb(new PatchCommand(), [old, pack, "-o", patch], console);
                manifestArgs.AddRange(["--patch", $"{VFSPackerNames.Dll}:{previous.Version}={patch}"]);
            }
            RunVerb(new ManifestCommand(), manifestArgs, console);
            console.Out.WriteLine($"wrote {SignCommand.Sign(manifestPath, keyPath)}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
        return CommandRunner.Success;
    }

    private static void RunVerb(ICommand verb, IReadOnlyList<string> args, ToolConsole console) =>
        verb.Run(CommandArgs.Parse(args, verb.ValueOptions, verb.FlagOptions), console);

    private static ResVersionConfig ReadManifest(string path)
    {
        try
        {
            return Config.ToObject<ResVersionConfig>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new ToolException($"{path} is not a valid manifest ({e.Message}); fix or remove it, then publish again.");
        }
    }

    // The previous full pack, as the CDN folder holds it (whole or in parts), checked against its digest.
    private static void RestorePack(PackResConfig entry, string vfsDir, string target)
    {
        var names = entry.SplitCount > 1
            ? Enumerable.Range(0, entry.SplitCount).Select(i => ResVersionNames.SplitPart(VFSPackerNames.Dll, entry.Version, i))
            : [entry.Name!];
        using (var output = new FileStream(target, FileMode.Create, FileAccess.Write))
        {
            foreach (var name in names)
            {
                var path = Path.Combine(vfsDir, ResVersionNames.Hash(name, entry.MD5));
                if (!File.Exists(path))
                {
                    throw new ToolException($"the manifest lists {entry.Name}, but {path} is missing; the patch from version {entry.Version} cannot be made.");
                }
                using var input = File.OpenRead(path);
                input.CopyTo(output);
            }
        }
        if (!string.Equals(PackFiles.Md5(target), entry.MD5, StringComparison.OrdinalIgnoreCase))
        {
            throw new ToolException($"the files of {entry.Name} in {vfsDir} do not match the manifest's MD5 {entry.MD5}; the patch cannot be made.");
        }
    }
}
