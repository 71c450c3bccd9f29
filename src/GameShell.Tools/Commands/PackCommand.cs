/*
 * Turns a folder tree into one full pack. Run reads the command line and hands over to the static
 * Build, which publishing also calls for its resource packs. Build lists the files first and gives
 * the writer their names and sizes, then copies each file's bytes when WritePack asks for them, so
 * a size noted at the start must still hold when the copy comes.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>A full pack of every file below a folder.</summary>
internal sealed class PackCommand : ICommand
{
    public string Name => "pack";

    public string Summary => "make a full pack of every file below a folder";

    public string Usage => """
        Usage: gameshell pack DIR -o FILE --version N

        Writes a full pack of every file below DIR to FILE. Names inside the pack are the paths
        relative to DIR with "/" separators; the pack's header carries version N (0 to 4294967295).

        Options:
          -o FILE        the pack file to write (replaced if it exists)
          --version N    the pack version, the manifest's version of this pack

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["-o", "--version"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var dir = args.Positionals("DIR")[0];
        var output = Path.GetFullPath(args.Required("-o"));
        // The allowed range ends at uint.MaxValue, so the cast loses nothing.
        var version = (uint)CommandArgs.Number("--version", args.Required("--version"), 0, uint.MaxValue);
        Build(dir, version, output, console);
        return CommandRunner.Success;
    }

    /// <summary>Writes a full pack of every file below <paramref name="dir"/> to <paramref name="output"/>.</summary>
    /// <exception cref="ToolException">The folder does not exist, or a file changed while it was packed.</exception>
    public static void Build(string dir, uint version, string output, ToolConsole console)
    {
        if (!Directory.Exists(dir))
        {
            throw new ToolException($"The folder {dir} does not exist.");
        }
        // The filter below compares paths as text with the absolute ones the enumeration yields,
        // so output must be absolute too, whoever calls.
        output = Path.GetFullPath(output);
        var root = Path.GetFullPath(dir);
        // Maps the name inside the pack to the path on disk: with root /art, /art/ui/a.png gets
        // the key ui/a.png. An output file that lies below the folder, and its _tem neighbour, are
        // left out so the pack does not take itself in.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f != output && f != output + "_tem")
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), StringComparer.Ordinal);
        var writer = new VFSPackWriter(version, VFSPackType.Packer, null,
            files.Select(f => new VFSFile { FileName = f.Key, Size = new FileInfo(f.Value).Length }));
        // One buffer of 65,536 bytes serves the copies of all files in turn.
        var buffer = new byte[1 << 16];
        using (var phase = console.Phase($"packing {Path.GetFileName(Path.TrimEndingDirectorySeparator(dir))}"))
        {
            PackFiles.WritePack(output, writer, (file, stream) =>
            {
                using var input = File.OpenRead(files[file.FileName]);
                // Compares the length now with the one the writer was given, before any byte of
                // this file is copied.
                if (input.Length != file.Size)
                {
                    throw new ToolException($"{files[file.FileName]} changed while it was packed. Run the command again.");
                }
                VFSPackWriter.CopyBytes(input, stream, file.Size, buffer);
            }, phase.Report);
        }
        console.Out.WriteLine($"packed {writer.Files.Count} files ({writer.DataLength} bytes) into {output}, version {version}");
    }
}
