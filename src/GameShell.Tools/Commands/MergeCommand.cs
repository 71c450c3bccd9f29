using System.Globalization;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Writes a patch into its full pack, as the shell's file mode does.</summary>
internal sealed class MergeCommand : ICommand
{
    /// <summary>
    /// For the crash test only: when set to a percentage, the merge stops there and waits to be
    /// killed, so a test can end the process at a known point of the write.
    /// </summary>
    public const string HoldAtPercentVariable = "GAMESHELL_TEST_HOLD_MERGE_AT_PERCENT";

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
        using var pack = PackFiles.OpenPack(positionals[0], VFSPackType.Packer, "PACK");
        using var patch = PackFiles.OpenPack(positionals[1], VFSPackType.Pathch, "PATCH");
        var progress = console.Progress();
        var holdAt = HoldAtPercent();
        pack.Merge(patch, (done, total) =>
        {
            progress(done, total);
            if (holdAt != null && done * 100 >= holdAt * total)
            {
                console.Error.WriteLine($"merge: holding at {holdAt}%");
                console.Error.Flush();
                Thread.Sleep(Timeout.Infinite);
            }
        });
        console.Out.WriteLine($"merged {positionals[1]} into {positionals[0]}: version {pack.Version}, {pack.Count} files");
        return CommandRunner.Success;
    }

    private static long? HoldAtPercent() =>
        long.TryParse(Environment.GetEnvironmentVariable(HoldAtPercentVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var percent)
            ? percent
            : null;
}
