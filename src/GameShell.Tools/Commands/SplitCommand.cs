/*
 * Implements the "split" verb. Run checks the arguments, reads the version from the pack's header,
 * and gives Split a function that turns a part's index into its path. Split then cuts by byte
 * offset alone, without regard to the pack's entries, so the parts must be joined in index order.
 * The paths are printed once all parts are written.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Cuts a full pack into the parts the CDN serves.</summary>
internal sealed class SplitCommand : ICommand
{
    public string Name => "split";

    public string Summary => "cut a full pack into parts for the CDN";

    public string Usage => """
        Usage: gameshell split PACK --parts N -o DIR [--name NAME]

        Cuts the full pack PACK into N parts in DIR, named NAME_Packer_VERSION_Split_I for I from 0,
        with VERSION from the pack's header. Joined in that order they are PACK again. Every part but
        the last holds (size / N) bytes; the last holds the rest.

        Options:
          --parts N     how many parts (1 to 10000; 1 gives the whole pack as one part)
          -o DIR        the folder for the parts (created if missing)
          --name NAME   the pack name, such as Dll (default: PACK's file name)

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--parts", "-o", "--name"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var path = args.Positionals("PACK")[0];
        // The bounds fit an int, so the cast loses nothing, and the lower one keeps Split from
        // dividing by zero.
        var parts = (int)CommandArgs.Number("--parts", args.Required("--parts"), 1, 10_000);
        var dir = args.Required("-o");
        var name = ResVersionNames.CheckFileName(args.Optional("--name") ?? Path.GetFileName(path));
        uint version;
        // Opening the pack also rejects a patch before the output folder is created; it is closed
        // again before Split reads the file.
        using (var pack = PackFiles.OpenPack(path, VFSPackType.Packer, "PACK"))
        {
            version = pack.Version;
        }
        Directory.CreateDirectory(dir);
        IReadOnlyList<string> written;
        using (var phase = console.Phase($"splitting into {parts} parts"))
        {
            written = Split(path, parts, i => Path.Combine(dir, ResVersionNames.SplitPart(name, (int)version, i)), phase.Report);
        }
        foreach (var part in written)
        {
            console.Out.WriteLine(part);
        }
        return CommandRunner.Success;
    }

    /// <summary>Writes the parts of <paramref name="path"/> to the paths <paramref name="partPath"/> gives.</summary>
    public static IReadOnlyList<string> Split(string path, int parts, Func<int, string> partPath, Action<long, long> progress)
    {
        var total = new FileInfo(path).Length;
        // Rounds down: 10 bytes in 3 parts give 3. A pack with fewer bytes than parts gives 0, so
        // every part but the last is empty.
        var partSize = total / parts;
        var written = new List<string>();
        for (var i = 0; i < parts; i++)
        {
            var offset = partSize * i;
            // The last part takes the remainder: with 10 bytes in 3 parts it starts at 6 and holds
            // 4.
            var length = i == parts - 1 ? total - offset : partSize;
            var target = partPath(i);
            // CopyRange counts from the part's own start; adding the offset turns 2 bytes done of
            // the part at 3 into 5 of 10.
            PackFiles.CopyRange(path, offset, length, target, (done, _) => progress(offset + done, total));
            written.Add(target);
        }
        return written;
    }
}
