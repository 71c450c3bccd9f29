using GameShell.Platform.Logging;
using GameShell.Tools.Cli;

// The library's info lines (merge) would mix with the tool's own output. Only the process clears
// them: a caller that runs the tool in-process keeps its own sinks.
Log.ClearSinks();
return CommandRunner.Run(args, Console.Out, Console.Error);
