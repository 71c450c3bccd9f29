using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>The "Dll" pack: hot-update assemblies and supplementary images, zlib-compressed, with their two lists.</summary>
internal sealed class DllPackCommand : ICommand
{
    public string Name => "dll-pack";

    public string Summary => "make the \"Dll\" pack from compiled hot-update assemblies";

    public string Usage => $"""
        Usage: gameshell dll-pack --assembly FILE [--assembly FILE ...] [--aot FILE ...] --version N -o FILE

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

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--assembly", "--aot", "--version", "-o"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        args.Positionals();
        var output = Path.GetFullPath(args.Required("-o"));
        var version = (uint)CommandArgs.Number("--version", args.Required("--version"), 0, uint.MaxValue);
        Build(args.All("--assembly"), args.All("--aot"), version, output, console);
        return CommandRunner.Success;
    }

    /// <summary>Writes the "Dll" pack of <paramref name="assemblies"/> (entry last) and <paramref name="images"/> to <paramref name="output"/>.</summary>
    /// <exception cref="UsageException">No assembly is given.</exception>
    /// <exception cref="ToolException">A file is missing, is no assembly, or the last one has no entry.</exception>
    public static void Build(IReadOnlyList<string> assemblies, IReadOnlyList<string> images, uint version, string output, ToolConsole console)
    {
        if (assemblies.Count == 0)
        {
            throw new UsageException("at least one --assembly is required.");
        }

        var stored = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var kept = assemblies.Where(a => !IsShellAssembly(a, console)).ToList();
        if (kept.Count == 0)
        {
            throw new ToolException("every --assembly is one of the shell's own assemblies; give the game's assemblies (its build output without the GameShell packages).");
        }
        var assemblyNames = Add(stored, kept, "--assembly");
        var imageNames = Add(stored, images, "--aot");
        var entry = kept[^1];
        if (!AssemblyFile.DefinesTopLevelType(File.ReadAllBytes(entry), DriverDefine.EntryTypeName))
        {
            throw new ToolException($"The last --assembly {entry} defines no type \"{DriverDefine.EntryTypeName}\"; put the assembly with the entry last.");
        }
        stored.Add(DriverDefine.UpdateDllListsName, ZLibData.Compress(DllListFile.Write(assemblyNames)));
        stored.Add(DriverDefine.PatchAotDllsName, ZLibData.Compress(DllListFile.Write(imageNames)));

        var writer = new VFSPackWriter(version, VFSPackType.Packer, null,
            stored.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }));
        using (var phase = console.Phase($"building the {VFSPackerNames.Dll} pack"))
        {
            PackFiles.WritePack(output, writer, (file, stream) => stream.Write(stored[file.FileName]), phase.Report);
        }
        console.Out.WriteLine(
            $"packed {assemblyNames.Count} assemblies and {imageNames.Count} supplementary images ({writer.DataLength} bytes) into {output}, version {version}");
    }

    // The shell supplies its own assemblies at run time; a copy in the pack would load beside them
    // and split their types in two, so it is left out, with a word on how to keep it out of the build.
    private static bool IsShellAssembly(string path, ToolConsole console)
    {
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
            if (name == DriverDefine.UpdateDllListsName || name == DriverDefine.PatchAotDllsName)
            {
                throw new ToolException($"{option} {path}: the name \"{name}\" is taken by a list file of the pack; rename the file.");
            }
            var bytes = File.ReadAllBytes(path);
            if (!AssemblyFile.IsAssemblyImage(bytes))
            {
                throw new ToolException($"{option} {path} is not a managed assembly (no CLI metadata with an assembly definition).");
            }
            if (!stored.TryAdd(name, ZLibData.Compress(bytes)))
            {
                throw new ToolException($"{option} {path}: a file named \"{name}\" is already in the pack; file names must differ.");
            }
            names.Add(name);
        }
        return names;
    }
}
