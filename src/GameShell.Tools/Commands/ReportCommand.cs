/*
 * Brings three kinds of input down to one StartupReportStore, then summarises it as JSON or text.
 * Run resolves the path and Open picks the source: a database file, a folder holding one, or a
 * data folder whose records are loaded into an in-memory store. Summarize therefore works the same
 * way whatever the source was.
 */
using GameShell.Tools.Cli;
using GameShell.Tools.Services;

namespace GameShell.Tools.Commands;

/// <summary>Prints the figures of start-up reports, from the stand-in's database or from a data folder's reports.</summary>
internal sealed class ReportCommand : ICommand
{
    public string Name => "report";

    public string Summary => "print the start-up funnel of the stand-in's database or of a data folder's reports";

    public string Usage => """
        Usage: gameshell report DB_OR_DIR [--json]

        Prints the figures of the shell's start-up reports, as the dashboard of "gameshell serve
        --services" shows them: the funnel (starts, manifest, update, code loaded, game), the
        failure reasons by count, the time to the game (median and 95th percentile) by app version
        and by day, the update bytes by pack version, the pack versions in the field and the last
        50 failed starts.

        DB_OR_DIR is the stand-in's database (its file, or the folder given to serve as --db), or
        a data folder of the shell, whose "reports" folder holds the records of its last starts (a
        record that is not one is named on standard error and passed over).

        Options:
          --json     print the figures as JSON, as /kxsvc/startup/summary.json gives them

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = [];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--json"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var path = Path.GetFullPath(args.Positionals("DB_OR_DIR")[0]);
        // Run owns the store, whichever branch of Open made it, and disposes it after the summary
        // is printed.
        using var store = Open(path, console);
        var summary = store.Summarize();
        if (args.Flag("--json"))
        {
            console.Out.WriteLine(summary.ToJson());
        }
        else
        {
            console.Out.WriteLine($"start-up reports in {path}:");
            summary.Print(console.Out);
        }
        return CommandRunner.Success;
    }

    private static StartupReportStore Open(string path, ToolConsole console)
    {
        // The order decides what wins: a path that is a file is opened as a database whatever its
        // name, and a folder holding both the database and a reports folder is read from the
        // database.
        if (File.Exists(path))
        {
            return StartupReportStore.OpenExisting(path);
        }
        if (File.Exists(Path.Combine(path, StartupReportStore.FileName)))
        {
            return StartupReportStore.OpenExisting(Path.Combine(path, StartupReportStore.FileName));
        }
        var folder = new StartupReportFolder(path);
        if (!Directory.Exists(folder.Path))
        {
            // The two messages tell a folder without usable content from a path that does not
            // exist.
            throw new ToolException(Directory.Exists(path)
                ? $"{path} holds neither {StartupReportStore.FileName} (gameshell serve --services) nor a \"{StartupReportFolder.FolderName}\" folder (a data folder of the shell)."
                : $"{path}: no such file or folder.");
        }
        // Passed-over records are named on standard error, so standard output stays parsable with
        // --json, and they do not change the exit code.
        var reports = folder.Read((file, reason) => console.Error.WriteLine($"gameshell report: passed over {StartupReportFolder.FolderName}/{file}: {reason}"));
        var store = StartupReportStore.InMemory();
        store.Store(reports);
        return store;
    }
}
