using System.Globalization;

// Process start to "UpdateCLR"."Start" of HelloGame (current local "Dll" pack, headless), timed
// from Process.Start to the process's marker line on standard output, in alternating runs. By
// default: the player build ("gameshell app publish": self-contained, precompiled, what players
// run) offline and in host mode against a loopback CDN served by "gameshell serve", the shell's
// framework-dependent Release build offline, and a self-contained hello that prints one line and
// exits. "delayed": host mode against the CDN in a network namespace reached through a link with
// 50 ms of round-trip delay, against the same on loopback. "reports": the player build offline and
// in host mode with start-up reports on (AppConfig StartupReportUrl) against the same with them off.
// "against FOLDER": the player build in host mode against another player build in FOLDER.
var delayed = args.Length > 0 && args[0] == "delayed";
var reports = args.Length > 0 && args[0] == "reports";
var against = args.Length > 1 && args[0] == "against" ? args[1] : null;
var rest = delayed || reports ? args[1..] : against != null ? args[2..] : args;
if (rest.Length > 1 || (rest.Length == 1 && !int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine("Usage: dotnet run -c Release --project bench/StartupBench -- [delayed|reports|against FOLDER] [runs]");
    return 2;
}
var runs = rest.Length == 1 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : delayed ? 10 : 41;
var rig = StartupRig.Prepare();
try
{
    if (delayed)
    {
        DelayedBench.Run(rig, runs);
    }
    else if (reports)
    {
        ReportsBench.Run(rig, runs);
    }
    else if (against != null)
    {
        CompareBench.Run(rig, against, runs);
    }
    else
    {
        LoopbackBench.Run(rig, runs);
    }
}
catch (OperationCanceledException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
