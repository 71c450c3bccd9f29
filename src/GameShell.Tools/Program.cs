using GameShell.Platform.Logging;
using GameShell.Tools.Cli;
using Spectre.Console;

// The library's info lines (merge) would mix with the tool's own output. Only the process clears
// them: a caller that runs the tool in-process keeps its own sinks.
Log.ClearSinks();
// Progress is redrawn in place only on a terminal; redirected, or under CI, it is a few plain lines per phase.
var terminal = !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("CI") is not ("true" or "1")
    && Environment.GetEnvironmentVariable("TERM") is not "dumb"
    ? AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) })
    : null;
return CommandRunner.Run(args, Console.Out, Console.Error, terminal);
