/// <summary>
/// The rig's player build in host mode against another player build of HelloGame (the folder of
/// an "app publish --no-zip" of the same app from another commit, the same launcher name) on the
/// same app build and loopback CDN, each with a data folder of its own (each keeps its own JIT
/// profile there), the two taking turns as to which goes first, each
/// round with the bare process. Prints both rows, their ratios to the bare process, the median of
/// the per-round ratios of the two, and for one start of each, run to its end, its spans and the
/// requests the CDN logged.
/// </summary>
internal static class CompareBench
{
    public static void Run(StartupRig rig, string otherBuild, int runs)
    {
        var timer = rig.Timer;
        var (cdn, cdnUrl, requests) = timer.Serve(["dotnet", rig.ToolDll, "serve", rig.CdnDir]);
        try
        {
            var ours = rig.PlayerHost(cdnUrl);
            string[] other = [Path.Combine(Path.GetFullPath(otherBuild), StartupRig.LauncherName), .. rig.PlayerHost(cdnUrl, data: "host-data-other")[1..]];
            timer.Time(rig.Bare, StartupRig.BareMarker);
            var (ourSpans, ourRequests) = ToItsEnd(() => rig.TimeHost(cdnUrl, toItsEnd: true).Output, requests);
            var (otherSpans, otherRequests) = ToItsEnd(() => timer.Time(other, StartupRig.EntryMarker).Output, requests);

            var bare = new List<double>();
            var ourTimes = new List<double>();
            var otherTimes = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                bare.Add(timer.Time(rig.Bare, StartupRig.BareMarker).Milliseconds);
                var oursFirst = i % 2 == 0;
                if (!oursFirst)
                {
                    otherTimes.Add(timer.Time(other, StartupRig.EntryMarker, endAtMarker: true).Milliseconds);
                }
                ourTimes.Add(rig.TimeHost(cdnUrl).Milliseconds);
                if (oursFirst)
                {
                    otherTimes.Add(timer.Time(other, StartupRig.EntryMarker, endAtMarker: true).Milliseconds);
                }
            }
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, taking turns; min / median / max"));
            Figures.Report("bare dotnet process, start to its line:", bare);
            Figures.Report("this player build, host mode:", ourTimes);
            Figures.Report($"{otherBuild}, host mode:", otherTimes);
            Figures.Ratio("this player build host mode / bare", ourTimes, bare, "; target <= 2.50");
            Figures.Ratio("the other player build host mode / bare", otherTimes, bare, "");
            var perRound = ourTimes.Zip(otherTimes, (a, b) => a / b).ToList();
            Console.WriteLine(FormattableString.Invariant($"this / the other, per round: {perRound.Min():F2} / {Figures.Median(perRound):F2} / {perRound.Max():F2}"));
            Console.WriteLine();
            Figures.PrintSpans("Spans of one start of this player build, run to its end:", ourSpans);
            ourRequests.ForEach(r => Console.WriteLine("  CDN: " + r));
            Figures.PrintSpans("Spans of one start of the other player build, run to its end:", otherSpans);
            otherRequests.ForEach(r => Console.WriteLine("  CDN: " + r));
        }
        finally
        {
            ProcessTimer.Stop(cdn);
        }
    }

    // One run to its end: its output and the request lines the CDN logged meanwhile.
    private static (string Output, List<string> Requests) ToItsEnd(Func<string> run, System.Collections.Concurrent.ConcurrentQueue<string> requests)
    {
        requests.Clear();
        var output = run();
        return (output, requests.ToList());
    }
}
