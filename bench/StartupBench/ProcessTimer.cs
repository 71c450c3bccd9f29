using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Runs the benchmark's child processes: timed to a marker line, run to their end, or served in the background.</summary>
internal sealed class ProcessTimer(string workingDirectory)
{
    private const int SIGTERM = 15;

    private readonly HashSet<Process> _timed = [];
    private bool _stopped;

    /// <summary>
    /// Starts the process and returns the time from Process.Start until a line containing the
    /// marker appears on its standard output; the process then runs to its end, or with
    /// <paramref name="endAtMarker"/> is ended there (its output up to then is returned).
    /// </summary>
    public (double Milliseconds, string Output) Time(string[] command, string marker, bool endAtMarker = false)
    {
        var output = new StringBuilder();
        var seen = new ManualResetEventSlim();
        double at = -1;
        using var process = new Process { StartInfo = StartInfo(command, redirect: true) };
        var clock = new Stopwatch();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            lock (output)
            {
                if (at < 0 && e.Data.Contains(marker, StringComparison.Ordinal))
                {
                    at = clock.Elapsed.TotalMilliseconds;
                    seen.Set();
                }
                output.AppendLine(e.Data);
            }
        };
        lock (_timed)
        {
            // Once interrupted, no new run starts between the tear-down and the end of this process.
            if (_stopped)
            {
                throw new OperationCanceledException("the benchmark was interrupted");
            }
            clock.Start();
            process.Start();
            _timed.Add(process);
        }
        try
        {
            process.BeginOutputReadLine();
            var errors = process.StandardError.ReadToEndAsync();
            if (!seen.Wait(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{string.Join(" ", command)} printed no \"{marker}\" within 60 s:\n{output}\n{errors.Result}");
            }
            if (endAtMarker)
            {
                // Asked to stop, as a player closing it: a kill would count as a crashed start of
                // its "Dll" version, and two of them would hold that version back.
                if (kill(process.Id, SIGTERM) != 0 || !process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    process.Kill(entireProcessTree: true);
                }
            }
            process.WaitForExit();
        }
        finally
        {
            lock (_timed)
            {
                _timed.Remove(process);
            }
        }
        lock (output)
        {
            return (at, output.ToString());
        }
    }

    /// <summary>Runs a command to its end with its output on this console.</summary>
    /// <exception cref="InvalidOperationException">It exited with another code than 0.</exception>
    public void Run(params string[] command)
    {
        using var process = Process.Start(StartInfo(command, redirect: false))!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(" ", command)} failed with exit code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>Runs a command to its end and returns its standard output.</summary>
    /// <exception cref="InvalidOperationException">It exited with another code than 0 (its standard error is in the message).</exception>
    public string Output(params string[] command)
    {
        using var process = Process.Start(StartInfo(command, redirect: true))!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(" ", command)} failed with exit code {process.ExitCode.ToString(CultureInfo.InvariantCulture)}: {errors.Result.Trim()}");
        }
        return output;
    }

    /// <summary>
    /// Starts a program that runs until it is stopped, its output appended to <paramref name="log"/>
    /// and its standard input held open (some read commands from it and end when it closes).
    /// </summary>
    public Process Background(string log, params string[] command)
    {
        var info = StartInfo(command, redirect: true);
        info.RedirectStandardInput = true;
        var process = Process.Start(info)!;
        var writer = TextWriter.Synchronized(new StreamWriter(log, append: true) { AutoFlush = true });
        DataReceivedEventHandler write = (_, e) =>
        {
            if (e.Data != null)
            {
                writer.WriteLine(e.Data);
            }
        };
        process.OutputDataReceived += write;
        process.ErrorDataReceived += write;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Starts "gameshell serve" (the command up to its options) on a free port and returns it with
    /// the URL it prints and the request lines it logs from then on.
    /// </summary>
    public (Process Server, string Url, ConcurrentQueue<string> Requests) Serve(string[] command)
    {
        var process = Process.Start(StartInfo([.. command, "--port", "0"], redirect: true))!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var match = Regex.Match(line, "^serving .* on (http:\\S+)$");
            if (match.Success)
            {
                var requests = new ConcurrentQueue<string>();
                _ = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is { } request)
                    {
                        requests.Enqueue(request);
                    }
                });
                return (process, match.Groups[1].Value, requests);
            }
        }
        throw new InvalidOperationException($"{string.Join(" ", command)} did not start");
    }

    /// <summary>Ends the timed runs still going and refuses new ones, for a benchmark that is interrupted.</summary>
    public void StopTimedRuns()
    {
        lock (_timed)
        {
            _stopped = true;
            foreach (var process in _timed)
            {
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended meanwhile.
                }
            }
        }
    }

    public static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    private ProcessStartInfo StartInfo(string[] command, bool redirect)
    {
        var info = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
        };
        foreach (var a in command.Skip(1))
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
