using System.Diagnostics;
using System.Text.Json.Nodes;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Shell;

/// <summary>
/// The shell's framework-dependent build: GameShell.App.dll with its assemblies and, below
/// runtimes/RID/native, the window library for each platform. The tool package carries one under
/// "shell" beside the tool; a source checkout names its own build with --shell.
/// </summary>
internal sealed class ShellFolder
{
    public const string EntryAssemblyName = "GameShell.App";
    public const string DefaultFolderName = "shell";

    private ShellFolder(string directory) => Directory = directory;

    public string Directory { get; }

    public string EntryAssembly => Path.Combine(Directory, EntryAssemblyName + ".dll");

    /// <exception cref="ToolException">The folder holds no shell.</exception>
    public static ShellFolder Find(string? directory)
    {
        var dir = Path.GetFullPath(directory ?? Path.Combine(AppContext.BaseDirectory, DefaultFolderName));
        if (!File.Exists(Path.Combine(dir, EntryAssemblyName + ".dll")))
        {
            throw new ToolException(directory == null
                ? $"this gameshell carries no shell ({dir} is missing); install the GameShell.Tools package, or give --shell with the folder of a GameShell.App build."
                : $"--shell {directory} holds no {EntryAssemblyName}.dll; give the output folder of a GameShell.App build.");
        }
        return new ShellFolder(dir);
    }

    /// <summary>The managed assemblies of the build, found by their metadata, not their names.</summary>
    public IEnumerable<string> Assemblies() =>
        System.IO.Directory.EnumerateFiles(Directory, "*.dll").Where(AssemblyFile.IsAssembly).Order(StringComparer.Ordinal);

    /// <summary>The runtime identifiers the build has a window library for.</summary>
    public IReadOnlyList<string> NativeRids()
    {
        var runtimes = Path.Combine(Directory, "runtimes");
        return !System.IO.Directory.Exists(runtimes)
            ? []
            : System.IO.Directory.EnumerateDirectories(runtimes)
                .Where(d => System.IO.Directory.EnumerateFiles(Path.Combine(d, "native")).Any())
                .Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
    }

    public IEnumerable<string> NativeLibraries(string rid) => System.IO.Directory.EnumerateFiles(Path.Combine(Directory, "runtimes", rid, "native"));

    /// <summary>The runtime settings the shell was built with ("configProperties" of its runtimeconfig), for a launcher to keep.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RuntimeSettings()
    {
        var path = Path.Combine(Directory, EntryAssemblyName + ".runtimeconfig.json");
        if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path))?["runtimeOptions"]?["configProperties"] is not JsonObject properties)
        {
            return [];
        }
        return properties.Select(p => KeyValuePair.Create(p.Key, p.Value?.ToJsonString().Trim('"') ?? "")).ToList();
    }

    /// <summary>The dotnet host: the process running this tool when that is dotnet, otherwise the one on PATH.</summary>
    public static string DotnetHost()
    {
        var process = Environment.ProcessPath;
        return process != null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
    }

    /// <summary>
    /// Runs the dotnet host as one phase of a verb (a build: its length is not known) and returns its
    /// exit code. Its messages are held until the phase has ended, so they do not tear a display drawn in place.
    /// </summary>
    /// <exception cref="ToolException">The host cannot be started.</exception>
    public static int RunDotnet(ToolConsole console, string phase, IEnumerable<string> args)
    {
        var messages = new StringWriter();
        int code;
        using (var progress = console.Phase(phase, bytes: false))
        {
            code = RunChild(DotnetHost(), args, messages);
            progress.Report(code == 0 ? 1 : 0, 1);
        }
        console.Error.Write(messages.ToString());
        return code;
    }

    /// <summary>
    /// Runs a child process and returns its exit code. Its output goes to this console, or, with
    /// <paramref name="relay"/>, line by line to that writer (a caller that captures the tool's output sees it too).
    /// </summary>
    /// <exception cref="ToolException">The program cannot be started.</exception>
    public static int RunChild(string program, IEnumerable<string> args, TextWriter? relay = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = relay != null, RedirectStandardError = relay != null };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(start) ?? throw new ToolException($"{program} did not start.");
            if (relay != null)
            {
                var gate = new object();
                DataReceivedEventHandler write = (_, e) =>
                {
                    if (e.Data != null)
                    {
                        lock (gate)
                        {
                            relay.WriteLine(e.Data);
                        }
                    }
                };
                process.OutputDataReceived += write;
                process.ErrorDataReceived += write;
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ToolException($"{program} cannot be started ({e.Message}); is the .NET SDK on PATH?");
        }
    }
}
