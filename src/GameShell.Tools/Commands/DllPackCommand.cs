/*
 * Builds the full pack of hot-update assemblies and supplementary images. Run turns the options
 * into paths, a version and, with --precompile, a Precompile record; Build does the work and can
 * be called without the command line. Build drops the shell's own assemblies, has Add check and
 * compress the files into one dictionary keyed by file name, looks for the entry type in the last
 * assembly kept, swaps in precompiled images if asked, and adds the two list files. That
 * dictionary supplies both the writer's file table and the bytes written, so it must be complete
 * before the writer is made. The output is written last, after these checks.
 */
using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>The "Dll" pack: hot-update assemblies and supplementary images, zlib-compressed, with their two lists.</summary>
internal sealed class DllPackCommand : ICommand
{
    public string Name => "dll-pack";

    public string Summary => "make the \"Dll\" pack from compiled hot-update assemblies";

    public string Usage => $"""
        Usage: gameshell dll-pack --assembly FILE [--assembly FILE ...] [--aot FILE ...] --version N -o FILE
                                  [--precompile RID [--shell DIR]]

        Writes the "Dll" full pack to FILE: every assembly and supplementary image zlib-compressed
        under its file name, "{DriverDefine.UpdateDllListsName}" listing the assemblies in the order given and
        "{DriverDefine.PatchAotDllsName}" listing the images. The shell loads the assemblies in that order and
        calls "{DriverDefine.EntryTypeName}"."{DriverDefine.EntryMethodName}" in the last one, so the last --assembly must define that type.
        The shell's own assemblies ({string.Join(", ", AssemblyFile.ShellAssemblyNames.Order(StringComparer.Ordinal))}) are
        left out with a warning: the shell supplies them at run time.

        Options:
          --assembly FILE  a hot-update assembly (repeat, in loading order; the entry's last)
          --aot FILE       a supplementary metadata image for an ahead-of-time compiled assembly (repeatable)
          --version N      the pack version, the manifest's version of this pack (0 to 4294967295)
          -o FILE          the pack file to write (replaced if it exists)
          --precompile RID store the assemblies precompiled (ReadyToRun) for the runtime RID of a
                           player build (linux-x64, win-x64, osx-arm64, ...), against the .NET
                           runtime {Environment.Version.ToString(3)} and the shell: on Linux the shell runs their
                           precompiled code instead of compiling each method as it first runs;
                           elsewhere, and on another platform than RID, their IL runs as without it.
                           The images are larger; the pack's digest covers them whole. Needs the
                           .NET SDK and a package source with the runtime pack for RID.
          --shell DIR      the GameShell.App build to precompile against (default: the one in this tool)

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--assembly", "--aot", "--version", "-o", "--precompile", "--shell"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        args.Positionals();
        var output = Path.GetFullPath(args.Required("-o"));
        // The bounds given are those of uint, so the cast loses nothing: 4294967295 is the highest
        // version taken.
        var version = (uint)CommandArgs.Number("--version", args.Required("--version"), 0, uint.MaxValue);
        var rid = args.Optional("--precompile");
        if (rid == null)
        {
            // Without --precompile the shell folder would have no effect, so giving it alone is a
            // usage error instead of being silently ignored.
            if (args.Optional("--shell") != null)
            {
                throw new UsageException("--shell is for --precompile: give the platform to precompile for.");
            }
            Build(args.All("--assembly"), args.All("--aot"), version, output, console);
            return CommandRunner.Success;
        }
        var shell = ShellFolder.Find(args.Optional("--shell"));
        // Checked before Build, so an unknown platform stops the command before any assembly is
        // read or a compile is started.
        if (!shell.NativeRids().Contains(rid))
        {
            throw new UsageException($"there is no player build for --precompile {rid}: the shell has a window library for {string.Join(", ", shell.NativeRids())}.");
        }
        Build(args.All("--assembly"), args.All("--aot"), version, output, console, new Precompile(rid, shell));
        return CommandRunner.Success;
    }

    /// <summary>The runtime to precompile the assemblies for, and the shell they run on.</summary>
    public sealed record Precompile(string Rid, ShellFolder Shell);

    /// <summary>Writes the "Dll" pack of <paramref name="assemblies"/> (entry last) and <paramref name="images"/> to <paramref name="output"/>.</summary>
    /// <exception cref="UsageException">No assembly is given.</exception>
    /// <exception cref="ToolException">A file is missing, is no assembly, or the last one has no entry.</exception>
    /// <exception cref="ToolException">Precompiling failed.</exception>
    public static void Build(IReadOnlyList<string> assemblies, IReadOnlyList<string> images, uint version, string output, ToolConsole console, Precompile? precompile = null)
    {
        // Counts the paths as given. A list that only becomes empty once the shell's assemblies
        // are dropped gets its own error below, because there the options were right and the files
        // were not.
        if (assemblies.Count == 0)
        {
            throw new UsageException("at least one --assembly is required.");
        }

        // File name to compressed bytes. Assemblies and images share this one table, so an image
        // may not have the file name of an assembly either. Keys compare ordinally, so names that
        // differ in case are two entries.
        var stored = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // ToList runs the filter once. IsShellAssembly prints a warning for each assembly it
        // drops, so enumerating the query again would repeat the warnings.
        var kept = assemblies.Where(a => !IsShellAssembly(a, console)).ToList();
        if (kept.Count == 0)
        {
            throw new ToolException("every --assembly is one of the shell's own assemblies; give the game's assemblies (its build output without the GameShell packages).");
        }
        // The names come back in the order of the options, and that order goes into the list file
        // as the loading order. Sorting them, or taking them from the dictionary's keys, could
        // load an assembly before one it depends on.
        var assemblyNames = Add(stored, kept, "--assembly");
        var imageNames = Add(stored, images, "--aot");
        // The entry is the last assembly kept, not the last one given: with Game.dll followed by
        // one of the shell's assemblies, Game.dll is the one that must define the entry type.
        var entry = kept[^1];
        // Read from disk again because the dictionary holds only compressed bytes.
        if (!AssemblyFile.DefinesTopLevelType(File.ReadAllBytes(entry), DriverDefine.EntryTypeName))
        {
            throw new ToolException($"The last --assembly {entry} defines no type \"{DriverDefine.EntryTypeName}\"; put the assembly with the entry last.");
        }
        // Comes after both Add calls because it overwrites entries they made. The supplementary
        // images are not passed on, so they stay as given.
        if (precompile != null)
        {
            StorePrecompiled(stored, kept, precompile, console);
        }
        // The lists are compressed like the other entries. They are written even when they name
        // nothing, so a pack without --aot still has its image list.
        stored.Add(DriverDefine.UpdateDllListsName, ZLibData.Compress(DllListFile.Write(assemblyNames)));
        stored.Add(DriverDefine.PatchAotDllsName, ZLibData.Compress(DllListFile.Write(imageNames)));

        // Size is the compressed length, which is exactly what the callback below writes for that
        // name. The two agree because both come from the same array.
        var writer = new VFSPackWriter(version, VFSPackType.Packer, null,
            stored.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }));
        using (var phase = console.Phase($"building the {VFSPackerNames.Dll} pack"))
        {
            PackFiles.WritePack(output, writer, (file, stream) => stream.Write(stored[file.FileName]), phase.Report);
        }
        console.Out.WriteLine(
            $"packed {assemblyNames.Count} assemblies{(precompile == null ? "" : " precompiled for " + precompile.Rid)} and {imageNames.Count} supplementary images ({writer.DataLength} bytes) into {output}, version {version}");
    }

    // Checked first as given, then each assembly's entry is replaced by its precompiled image under the same name.
    private static void StorePrecompiled(Dictionary<string, byte[]> stored, List<string> assemblies, Precompile precompile, ToolConsole console)
    {
        // A fresh folder for each run, so two runs at once do not mix their images. It is removed
        // in the finally block, also when compiling fails.
        var work = Directory.CreateTempSubdirectory("gameshell-precompile-").FullName;
        try
        {
            var compiled = PrecompileProject.Compile(assemblies, precompile.Rid, Environment.Version.ToString(3), precompile.Shell, work, console);
            foreach (var image in compiled)
            {
                // The indexer replaces the entry, where Add would throw on a name already there.
                // The name lists were made earlier and are not updated, so they stay right only
                // while each image keeps the file name of its assembly.
                stored[Path.GetFileName(image)] = ZLibData.Compress(File.ReadAllBytes(image));
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // The shell supplies its own assemblies at run time; a copy in the pack would load beside them
    // and split their types in two, so it is left out, with a word on how to keep it out of the build.
    private static bool IsShellAssembly(string path, ToolConsole console)
    {
        // A missing file gets a null name and counts as none of the shell's, which leaves it to
        // Add to report it with its option. The name comes from the file's bytes, not its path, so
        // a renamed copy of a shell assembly is still recognised.
        var name = File.Exists(path) ? AssemblyFile.Name(File.ReadAllBytes(path)) : null;
        if (name == null || !AssemblyFile.ShellAssemblyNames.Contains(name))
        {
            return false;
        }
        console.Error.WriteLine($"gameshell dll-pack: warning: left out {path}: {name} is one of the shell's assemblies, which the shell supplies at run time. "
            + "Reference the GameShell packages for compiling only (ExcludeAssets=\"runtime\") so the build leaves them out.");
        return true;
    }

    // Each file goes in under its own file name, compressed; the names come back in the order given.
    private static List<string> Add(Dictionary<string, byte[]> stored, IReadOnlyList<string> paths, string option)
    {
        var names = new List<string>(paths.Count);
        foreach (var path in paths)
        {
            if (!File.Exists(path))
            {
                throw new ToolException($"{option} {path} does not exist.");
            }
            var name = Path.GetFileName(path);
            // Build later adds the two lists under these names with Dictionary.Add, which would
            // throw on a duplicate; refusing here gives an error that names the file.
            if (name == DriverDefine.UpdateDllListsName || name == DriverDefine.PatchAotDllsName)
            {
                throw new ToolException($"{option} {path}: the name \"{name}\" is taken by a list file of the pack; rename the file.");
            }
            var bytes = File.ReadAllBytes(path);
            if (!AssemblyFile.IsAssemblyImage(bytes))
            {
                throw new ToolException($"{option} {path} is not a managed assembly (no CLI metadata with an assembly definition).");
            }
            // Folders are not part of the key: a/Game.dll and b/Game.dll both become Game.dll, and
            // the second is refused rather than replacing the first.
            if (!stored.TryAdd(name, ZLibData.Compress(bytes)))
            {
                throw new ToolException($"{option} {path}: a file named \"{name}\" is already in the pack; file names must differ.");
            }
            names.Add(name);
        }
        return names;
    }
}
