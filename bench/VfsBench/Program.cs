using GameShell.Bench;
using GameShell.Platform.Logging;

// Side-by-side comparisons in one run; every big temporary file is removed at the end.
Log.ClearSinks();
var root = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    var which = args.Length > 0 ? args[0] : "all";
    if (which is "all" or "read")
    {
        ReadBench.Run(Path.Combine(root, "read"));
    }
    if (which is "all" or "table")
    {
        TableBench.Run(Path.Combine(root, "table"));
    }
    if (which is "all" or "check")
    {
        CheckBench.Run(Path.Combine(root, "check"));
    }
    if (which is "all" or "merge")
    {
        MergeBench.Run(Path.Combine(root, "merge"));
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}
