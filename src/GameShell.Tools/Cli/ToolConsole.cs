namespace GameShell.Tools.Cli;

/// <summary>Where a command writes: results to <see cref="Out"/>, progress and errors to <see cref="Error"/>.</summary>
internal sealed class ToolConsole(TextWriter output, TextWriter error, string verb)
{
    public TextWriter Out { get; } = output;

    public TextWriter Error { get; } = error;

    /// <summary>A reporter that prints "VERB: N%" on stderr each time the whole percentage changes.</summary>
    public Action<long, long> Progress()
    {
        var last = -1L;
        return (done, total) =>
        {
            var percent = total <= 0 ? 100 : done * 100 / total;
            if (percent != last)
            {
                last = percent;
                Error.WriteLine($"{verb}: {percent}%");
                Error.Flush();
            }
        };
    }
}
