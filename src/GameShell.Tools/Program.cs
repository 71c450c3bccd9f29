using GameShell.Tools.Cli;

return CommandRunner.Run(args, Console.Out, Console.Error);
