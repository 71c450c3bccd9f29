namespace GameShell.Tools.Cli;

/// <summary>The command cannot be done as asked; the message says what to do instead. Exit code 1.</summary>
internal sealed class ToolException(string message) : Exception(message);
