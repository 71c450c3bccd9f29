namespace GameShell.Tools.Commands;

/// <summary>A pack that publishing builds: its name and how its full pack file is written at a version.</summary>
internal sealed record PackSource(string Name, Action<string, uint, Cli.ToolConsole> Build);
