/*
 * Compares two full packs by name, size and content, and writes a patch with the files that are
 * new or different and the names that are gone. Run serves the command line, while
 * PackRelease.Make calls Make directly for older versions during a publish. The returned
 * PatchContent splits the written files into changed and added ones.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>The patch that turns one full pack into another.</summary>
internal sealed class PatchCommand : ICommand
{
    public string Name => "patch";

    public string Summary => "make the patch from one full pack to another";

    public string Usage => """
        Usage: gameshell patch OLD NEW -o FILE

        Writes a patch pack that turns the full pack OLD into the full pack NEW: it holds the files
        of NEW that are new or changed, a remove list of the names NEW dropped, and NEW's version.

        Options:
          -o FILE    the patch file to write (replaced if it exists)

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["-o"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var positionals = args.Positionals("OLD", "NEW");
        Make(positionals[0], positionals[1], args.Required("-o"), console);
        return CommandRunner.Success;
    }

    /// <summary>Writes the patch from the full pack <paramref name="oldPath"/> to the full pack <paramref name="newPath"/>.</summary>
    /// <returns>What the patch carries.</returns>
    /// <exception cref="ToolException">One of the two is not a readable full pack.</exception>
    public static PatchContent Make(string oldPath, string newPath, string output, ToolConsole console)
    {
        using var oldPack = PackFiles.OpenPack(oldPath, VFSPackType.Packer, "OLD");
        using var newPack = PackFiles.OpenPack(newPath, VFSPackType.Packer, "NEW");
        // The comparison below relies on vfsFiles being filled, so both packs are loaded before
        // it.
        oldPack.InitLoadFiles();
        newPack.InitLoadFiles();
        var oldFiles = oldPack.vfsFiles!;
        // The cheap tests come first: a missing name, then a different size; contents are read
        // from both packs only when the sizes agree. ToList runs this comparison once, although
        // the result is used several times below.
        var changed = newPack.vfsFiles!.Values
            .Where(f => !oldFiles.TryGetValue(f.FileName, out var before) || before.Size != f.Size
                || !oldPack.Read(f.FileName)!.AsSpan().SequenceEqual(newPack.Read(f.FileName)))
            .ToList();
        // With OLD holding a and b, and NEW holding b and c, a lands here, c is in the changed
        // list, and b is there only if its bytes differ.
        var removed = oldFiles.Keys.Where(name => !newPack.vfsFiles.ContainsKey(name)).Order(VFSPackWriter.NameOrder).ToList();
        // The patch carries NEW's version, since that is what a pack has after taking it.
        var writer = new VFSPackWriter(newPack.Version, VFSPackType.Pathch, removed, changed);
        using (var phase = console.Phase($"making the patch {oldPack.Version} -> {newPack.Version}"))
        {
            PackFiles.WritePack(output, writer, (file, stream) => stream.Write(newPack.Read(file.FileName)), phase.Report);
        }
        console.Out.WriteLine($"patch {oldPack.Version} -> {newPack.Version}: {changed.Count} new or changed, {removed.Count} removed, written to {output}");
        var added = changed.Where(f => !oldFiles.ContainsKey(f.FileName)).ToList();
        return new PatchContent(changed.Except(added).ToList(), added, removed);
    }
}
