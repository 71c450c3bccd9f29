using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>Runs the shell that comes with the tool, so a game team needs no build of the shell itself.</summary>
internal sealed class AppRunCommand : ICommand
{
    public string Name => "app run";

    public string Summary => "run the shell that comes with this tool on an app build";

    public string Usage => $"""
        Usage: gameshell app run [--shell DIR] --app APP_DIR [SHELL OPTIONS]

        Starts the shell (GameShell.App) that the tool package carries, with every option but
        --shell handed to it as it is: --app APP_DIR (the app build folder), --cdn URL, --data DIR,
        --headless, --frames N, --log FILE, --screenshot FILE, --spans. The exit code is the shell's.
        "gameshell app run --shell-help" prints the shell's own list of options.

        Options:
          --shell DIR    the folder of another GameShell.App build to run (default: the one in this tool)
          --shell-help   print the shell's options

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--shell"];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--shell-help"];

    /// <summary>
    /// This keeps the shell's options out of the usage errors: "--frames 5" reaches Rest as two
    /// words, while --shell and its value are taken out.
    /// </summary>
    public bool PassesOtherOptions => true;

    public int Run(CommandArgs args, ToolConsole console)
    {
        var shell = ShellFolder.Find(args.Optional("--shell"));
        CheckAppBuild(args.Rest);
        console.Out.Flush();
        return ShellFolder.RunChild(ShellFolder.DotnetHost(), [shell.EntryAssembly, .. args.Flag("--shell-help") ? ["--help"] : args.Rest]);
    }

    // The shell would say the same in its own log's words; checked here, it reads like the tool's other errors.
    private static void CheckAppBuild(IReadOnlyList<string> shellArgs)
    {
        var at = shellArgs.ToList().LastIndexOf("--app");
        if (at < 0 || at + 1 >= shellArgs.Count)
        {
            return;
        }
        AppBuildConfig.FindScene(shellArgs[at + 1]);
    }
}
