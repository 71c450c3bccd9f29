/*
 * Passes its one argument to KXPCDD.Encode and prints the result as a line on standard output.
 */
using GameShell.Tools.Cli;
using KXSDK;

namespace GameShell.Tools.Commands;

/// <summary>Prints the stored form of a text, as the PC SDK's decoder reads it back.</summary>
internal sealed class EncodeTextCommand : ICommand
{
    public string Name => "encode-text";

    public string Summary => "print the stored form of a fixed text of the PC SDK";

    public string Usage => """
        Usage: gameshell encode-text TEXT

        Prints the form in which the PC SDK stores TEXT in its code (the decoder's built-in table
        turns it back into TEXT at run time). An empty TEXT is stored as the empty text.

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = [];

    public int Run(CommandArgs args, ToolConsole console)
    {
        // Positionals insists on exactly one argument, so a text with spaces has to be quoted in
        // the command shell; the index 0 relies on that check.
        console.Out.WriteLine(KXPCDD.Encode(args.Positionals("TEXT")[0]));
        return CommandRunner.Success;
    }
}
