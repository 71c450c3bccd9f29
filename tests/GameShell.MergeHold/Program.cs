using System.Globalization;
using GameShell;

// Usage: GameShell.MergeHold PACK PATCH PERCENT
// Runs the real merge of PATCH into PACK and stops inside it once PERCENT of the new pack's data is
// written, then waits to be killed: the crash test ends the process at a known point of the write.
var percent = long.Parse(args[2], NumberStyles.None, CultureInfo.InvariantCulture);
using var pack = new VFSPacker(args[0]);
using var patch = new VFSPacker(args[1]);
pack.Merge(patch, (done, total) =>
{
    if (done * 100 >= percent * total)
    {
        Console.Error.WriteLine($"holding at {percent}%");
        Console.Error.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
});
Console.Error.WriteLine("the merge finished without reaching its hold point");
return 1;
