/*
 * Starts a program, gathers its standard output and error into one text and returns that with the
 * exit code; an overrun gives -1 and a message instead of an exception.
 */
using System.Diagnostics;
using System.Text;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>A child process run to its end with its output kept; killed with its children when it overruns.</summary>
internal static class ChildRun
{
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, string workingDirectory,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // The child inherits this process's environment; a null value removes a variable from it,
        // and any other value sets it.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data != null)
            {
                // Events of the two streams can run on different threads, and StringBuilder is not
                // thread-safe.
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        process.OutputDataReceived += keep;
        process.ErrorDataReceived += keep;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"{program} {string.Join(" ", start.ArgumentList)} did not end in time; its output:\n{output}");
        }
        // The wait with a limit can return before the redirected output has been read to its end.
        // This one without a limit waits for that too, so the last lines are not lost.
        process.WaitForExit();
        lock (output)
        {
            return (process.ExitCode, output.ToString());
        }
    }
}
