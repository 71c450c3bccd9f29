using System.Reflection;
using GameShell.Tools.Commands;

namespace GameShell.Tools.Cli;

/// <summary>Finds the verb, parses its arguments, runs it and turns failures into messages and exit codes.</summary>
internal static class CommandRunner
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadUsage = 2;

    private static readonly ICommand[] s_commands =
    [
        new PackCommand(),
        new PatchCommand(),
        new SplitCommand(),
        new MergeCommand(),
        new InspectCommand(),
        new InspectDataCommand(),
        new ExtractCommand(),
        new ManifestCommand(),
        new DllPackCommand(),
        new KeygenCommand(),
        new SignCommand(),
        new PublishCommand(),
        new ReleaseCommand(),
        new PruneCommand(),
        new RefreshCommand(),
        new RolloutCommand(),
        new ServeCommand(),
        new ReportCommand(),
        new EncodeTextCommand(),
        new ConfigCommand("get"),
        new ConfigCommand("set"),
        new ConfigCommand("list"),
        new AppRunCommand(),
        new AppPublishCommand(),
    ];

    /// <param name="terminal">Standard error as a terminal, where progress is redrawn in place; without it progress is plain lines.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Spectre.Console.IAnsiConsole? terminal = null)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.Write(Overview());
            return args.Count == 0 ? BadUsage : Success;
        }
        if (args[0] is "--version")
        {
            output.WriteLine($"gameshell {Version}");
            return Success;
        }
        // A verb's name may be two words ("app publish").
        var command = s_commands.FirstOrDefault(c => c.Name.Split(' ').SequenceEqual(args.Take(c.Name.Count(ch => ch == ' ') + 1)));
        if (command == null)
        {
            var known = s_commands.Where(c => c.Name.StartsWith(args[0] + " ", StringComparison.Ordinal)).Select(c => c.Name).ToList();
            error.WriteLine(known.Count > 0
                ? $"gameshell: error: \"{args[0]}\" needs one of: {string.Join(", ", known)}. Run \"gameshell --help\" for the list."
                : $"gameshell: error: unknown command \"{args[0]}\". Run \"gameshell --help\" for the list.");
            return BadUsage;
        }
        try
        {
            var parsed = CommandArgs.Parse(args.Skip(command.Name.Count(ch => ch == ' ') + 1).ToArray(), command.ValueOptions, command.FlagOptions,
                command.PassesOtherOptions);
            if (parsed.Help)
            {
                output.Write(command.Usage);
                return Success;
            }
            return command.Run(parsed, new ToolConsole(output, error, command.Name, terminal));
        }
        catch (UsageException e)
        {
            error.WriteLine($"gameshell {command.Name}: error: {e.Message}");
            error.WriteLine($"Run \"gameshell {command.Name} --help\" for usage.");
            return BadUsage;
        }
        catch (Exception e) when (e is ToolException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"gameshell {command.Name}: error: {e.Message}");
            return Failure;
        }
        catch (Exception e)
        {
            // A fault of the tool itself: the same first line, then the trace for whoever reports it.
            error.WriteLine($"gameshell {command.Name}: error: {e.GetType().Name}: {e.Message}");
            error.WriteLine(e.StackTrace);
            return Failure;
        }
    }

    /// <summary>The package version, without the build's source revision.</summary>
    public static string Version { get; } = typeof(CommandRunner).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "unknown";

    private static string Overview()
    {
        var width = s_commands.Max(c => c.Name.Length) + 2;
        var lines = s_commands.Select(c => "  " + c.Name.PadRight(width) + c.Summary);
        return "Usage: gameshell COMMAND [ARGS]\n\nBuilds, inspects and publishes the packs of the virtual file system; runs the shell and makes player builds.\n\nCommands:\n"
            + string.Join("\n", lines)
            + "\n\nRun \"gameshell COMMAND --help\" for a command's arguments, \"gameshell --version\" for the version.\n"
            + "Errors go to standard error as \"gameshell COMMAND: error: ...\". Exit codes: 0 success, 1 failure, 2 wrong usage.\n";
    }
}
