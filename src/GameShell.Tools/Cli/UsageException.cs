namespace GameShell.Tools.Cli;

/// <summary>The command line is wrong: exit code 2 and a pointer to the verb's help.</summary>
internal sealed class UsageException(string message) : Exception(message);
