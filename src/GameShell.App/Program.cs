using GameShell.App;
using GameShell.Platform.Hosting;
using GameShell.Platform.Raylib;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    return AppRunner.BadUsage;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return AppRunner.Success;
}
if (options.ShowVersion)
{
    Console.WriteLine(AppOptions.VersionLine);
    return AppRunner.Success;
}
// The process's own: tests run the app in-process and leave the runtime's profile alone.
using var jitProfile = StartupJitProfile.Start(options.DataDirectory);
return AppRunner.Run(options, static o => o.Headless ? new HeadlessHost() : new RaylibHost(), jitProfile);
