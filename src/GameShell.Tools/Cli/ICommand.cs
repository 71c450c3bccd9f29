namespace GameShell.Tools.Cli;

/// <summary>One verb of the tool.</summary>
internal interface ICommand
{
    string Name { get; }

    /// <summary>One line for the tool's overview.</summary>
    string Summary { get; }

    /// <summary>The verb's full help text.</summary>
    string Usage { get; }

    /// <summary>Options that take a value; every other word starting with "-" is a flag.</summary>
    IReadOnlyCollection<string> ValueOptions { get; }

    /// <returns>The exit code.</returns>
    /// <exception cref="UsageException">The arguments are wrong.</exception>
    /// <exception cref="ToolException">The work cannot be done as asked.</exception>
    int Run(CommandArgs args, ToolConsole console);
}
