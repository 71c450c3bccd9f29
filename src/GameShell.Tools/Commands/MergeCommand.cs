/*
 * Opens PACK as a full pack and PATCH as a patch, then has the full pack's own Merge apply the
 * patch while a console phase shows progress. Both packs stay open until Run returns, because the
 * closing message still reads from the merged one.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Writes a patch into its full pack, as the shell's file mode does.</summary>
internal sealed class MergeCommand : ICommand
{
    public string Name => "merge";

    public string Summary => "write a patch into its full pack";

    public string Usage => """
        Usage: gameshell merge PACK PATCH

        Writes the patch PATCH into the full pack PACK: PACK becomes a full pack of PATCH's version
        holding PACK's files without those PATCH removes, with PATCH's files in their place or added.
        The new pack is written beside PACK (PACK_tem) and renamed over it, so an interrupted merge
        leaves PACK as it was. PATCH is left in place.

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = [];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var positionals = args.Positionals("PACK", "PATCH");
        // Each path is opened with the pack type expected in its place, so the order of the two
        // arguments matters.
        using var pack = PackFiles.OpenPack(positionals[0], VFSPackType.Packer, "PACK");
        using var patch = PackFiles.OpenPack(positionals[1], VFSPackType.Pathch, "PATCH");
        using (var phase = console.Phase("merging"))
        {
            pack.Merge(patch, phase.Report);
        }
        // Version and Count are read only after Merge has returned, so the line describes the
        // result.
        console.Out.WriteLine($"merged {positionals[1]} into {positionals[0]}: version {pack.Version}, {pack.Count} files");
        return CommandRunner.Success;
    }
}
