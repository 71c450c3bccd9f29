using System.Diagnostics;
using Spectre.Console;

namespace GameShell.Tools.Cli;

/// <summary>
/// Where a command writes: results to <see cref="Out"/>, progress and errors to <see cref="Error"/>.
/// Progress is drawn in place when <paramref name="terminal"/> is given (standard error is a
/// terminal), else written as a few plain lines per phase.
/// </summary>
internal sealed class ToolConsole(TextWriter output, TextWriter error, string verb, IAnsiConsole? terminal = null, Func<TimeSpan>? clock = null)
{
    private readonly Func<TimeSpan> _clock = clock ?? StartClock();

    public TextWriter Out { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>The progress of one phase of the verb, such as "building the Dll pack"; <paramref name="bytes"/> false for a phase without a size.</summary>
    public IPhaseProgress Phase(string phase, bool bytes = true)
    {
        Out.Flush();
        return terminal != null
            ? new LivePhaseProgress(terminal, phase, bytes)
            : new PlainPhaseProgress(Error, verb, phase, bytes, _clock);
    }

    private static Func<TimeSpan> StartClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }
}
