/*
 * Unpacks a pack below a folder in three passes: it works out the target path of each file, checks
 * these paths for symbolic links, then writes. The first two passes cover the whole pack before
 * the third begins, so a refused name or link leaves the folder as it was.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Writes every file of a pack into a folder.</summary>
internal sealed class ExtractCommand : ICommand
{
    public string Name => "extract";

    public string Summary => "write every file of a pack into a folder";

    public string Usage => """
        Usage: gameshell extract PACK DIR

        Writes every file of PACK below DIR (created if missing), a name's "/" parts becoming
        folders. Names that would reach outside DIR, and symbolic links already inside DIR on the
        way to a file, are refused before anything is written.

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = [];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var positionals = args.Positionals("PACK", "DIR");
        if (!File.Exists(positionals[0]))
        {
            throw new ToolException($"PACK {positionals[0]} does not exist.");
        }
        using var pack = new VFSPacker(positionals[0]);
        // Must run before vfsFiles is used; the file table is taken as non-null from here on.
        pack.InitLoadFiles();
        var root = Path.GetFullPath(positionals[1]);
        // ToDictionary runs at once, so a name that PathBelow refuses throws here, ahead of the
        // first write.
        var targets = pack.vfsFiles!.Values.ToDictionary(f => f, f => PackFiles.PathBelow(root, f.FileName));
        foreach (var target in targets.Values)
        {
            RefuseLinks(root, target);
        }
        using var phase = console.Phase("extracting");
        long done = 0;
        var total = targets.Keys.Sum(f => f.Size);
        foreach (var (file, target) in targets)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            PackFiles.WriteAllBytes(target, pack.Read(file.FileName)!);
            done += file.Size;
            phase.Report(done, total);
        }
        console.Out.WriteLine($"extracted {targets.Count} files into {root}");
        return CommandRunner.Success;
    }

    // A link already in DIR (a folder, the file, or the file written aside) would carry the write
    // to wherever it points, outside DIR.
    private static void RefuseLinks(string root, string target)
    {
        var steps = new List<string>();
        var path = root;
        foreach (var part in Path.GetRelativePath(root, target).Split(Path.DirectorySeparatorChar))
        {
            path = Path.Combine(path, part);
            steps.Add(path);
        }
        // For a/b.txt the steps are DIR/a, DIR/a/b.txt and DIR/a/b.txt_tem. DIR itself is not
        // among them, so it may be a link.
        steps.Add(target + "_tem");
        foreach (var step in steps)
        {
            // LinkTarget is null for an ordinary file or folder and for a path that does not exist
            // yet, so extracting into a new folder passes.
            if (new FileInfo(step).LinkTarget is { } link)
            {
                throw new ToolException($"{step} is a symbolic link (to {link}); extract does not write through links. Remove it or extract into another folder; nothing was written.");
            }
        }
    }
}
