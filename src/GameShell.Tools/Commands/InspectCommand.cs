/*
 * Prints what a pack says about itself: the header fields, the names it removes and its file
 * table. Run checks that the file exists, gets a loaded pack from Open and only formats its
 * fields. A corrupt pack is turned into a ToolException in Open, before the first line is printed.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Prints a pack's header, remove list and file table.</summary>
internal sealed class InspectCommand : ICommand
{
    public string Name => "inspect";

    public string Summary => "print a pack's header, remove list and file table";

    public string Usage => """
        Usage: gameshell inspect PACK

        Prints the header of PACK (full pack or patch), its remove list and its file table
        (size, offset in the data area, name), and checks that every entry lies inside the file.

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = [];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var path = args.Positionals("PACK")[0];
        if (!File.Exists(path))
        {
            throw new ToolException($"PACK {path} does not exist.");
        }
        using var pack = Open(path);
        var o = console.Out;
        o.WriteLine($"Version      {pack.Version}");
        // The number is printed beside the word because the word only tells Packer from the rest:
        // a type other than Packer reads as "patch".
        o.WriteLine($"PackerType   {(byte)pack.PackerType} ({(pack.PackerType == VFSPackType.Packer ? "full pack" : "patch")})");
        o.WriteLine($"InfoLength   {pack.InfoLength}");
        o.WriteLine($"isRemove     {(byte)pack.isRemove}");
        o.WriteLine($"DataLength   {pack.DataLength}");
        o.WriteLine($"Count        {pack.Count}");
        // A pack without a remove list prints no such section, while an empty list prints a count
        // of 0.
        if (pack.removeList != null)
        {
            o.WriteLine($"remove list  {pack.removeList.Count}");
            foreach (var name in pack.removeList)
            {
                o.WriteLine($"  {name}");
            }
        }
        o.WriteLine($"{"Size",14} {"Offset",14}  Name");
        // Sorted by offset, so the table follows the layout of the data area and neighbouring
        // entries can be compared.
        foreach (var file in pack.vfsFiles!.Values.OrderBy(f => f.Offset))
        {
            o.WriteLine($"{file.Size,14} {file.Offset,14}  {file.FileName}");
        }
        return CommandRunner.Success;
    }

    /// <summary>
    /// On success the caller owns the pack and must dispose it.
    /// </summary>
    private static VFSPacker Open(string path)
    {
        VFSPacker? pack = null;
        try
        {
            pack = new VFSPacker(path);
            pack.InitLoadFiles();
            return pack;
        }
        catch (VFSPackCorruptException e)
        {
            // The pack is still null if the constructor threw, and open if loading the table did;
            // only then is there something to close.
            pack?.Dispose();
            throw new ToolException($"{path} is not a pack, or a damaged one: {e.Message}");
        }
    }
}
