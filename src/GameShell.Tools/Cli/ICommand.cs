namespace GameShell.Tools.Cli;

/// <summary>One verb of the tool.</summary>
internal interface ICommand
{
    string Name { get; }

    /// <summary>One line for the tool's overview.</summary>
    string Summary { get; }

    /// <summary>The verb's full help text.</summary>
    string Usage { get; }

    /// <summary>Options that take a value.</summary>
    IReadOnlyCollection<string> ValueOptions { get; }

    /// <summary>Options without a value; any other word starting with "-" is refused.</summary>
    IReadOnlyCollection<string> FlagOptions => [];

    /// <summary>Options the verb does not know are handed on (in <see cref="CommandArgs.Rest"/>) instead of refused.</summary>
    bool PassesOtherOptions => false;

    /// <returns>The exit code.</returns>
    /// <exception cref="UsageException">The arguments are wrong.</exception>
    /// <exception cref="ToolException">The work cannot be done as asked.</exception>
    int Run(CommandArgs args, ToolConsole console);
}
