using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// The player build in host mode against the CDN in a network namespace reached through a link
/// delayed by 25 ms each way, alternating with the same against a loopback CDN; prints the round
/// trip measured by ping before and after, and the delay the start-up takes on top of loopback in
/// round trips of that link (goal: at most 3).
/// </summary>
internal static class DelayedBench
{
    private const int OneWayMilliseconds = 25;
    private const int Pings = 10;

    public static void Run(StartupRig rig, int runs)
    {
        var timer = rig.Timer;
        var servers = new List<Process>();
        DelayedLink? link = null;
        // Called from the finally block below and from a signal handler; the second caller waits
        // for the first one's tear-down, so the process never ends half-way through it.
        void TearDown()
        {
            lock (servers)
            {
                timer.StopTimedRuns();
                servers.ForEach(ProcessTimer.Stop);
                servers.Clear();
                link?.Dispose();
            }
        }
        // An interrupted run removes the link too (the finally block below may not run then).
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => TearDown());
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => TearDown());
        try
        {
            Console.WriteLine($"Setting up the namespace {DelayedLink.Namespace} ({DelayedLink.CdnAddress}), reached from {DelayedLink.HostAddress} through a link delayed {OneWayMilliseconds} ms each way ...");
            link = DelayedLink.Open(timer, Path.Combine(rig.Work, "delayed-link"), OneWayMilliseconds);
            var before = link.Ping(Pings);
            var (local, localUrl, _) = timer.Serve(["dotnet", rig.ToolDll, "serve", rig.CdnDir]);
            servers.Add(local);
            var (far, farUrl, farRequests) = timer.Serve(DelayedLink.InNamespace("dotnet", rig.ToolDll, "serve", rig.CdnDir, "--address", DelayedLink.CdnAddress));
            servers.Add(far);

            // A warm-up of each, run to its end for its spans and the requests one start-up makes.
            rig.TimeHost(localUrl, toItsEnd: true);
            farRequests.Clear();
            var spans = rig.TimeHost(farUrl, toItsEnd: true).Output;
            var requests = farRequests.ToList();

            var loopback = new List<double>();
            var delayed = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                loopback.Add(rig.TimeHost(localUrl).Milliseconds);
                delayed.Add(rig.TimeHost(farUrl).Milliseconds);
            }
            var after = link.Ping(Pings);

            var roundTrip = (before.Average + after.Average) / 2;
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"round trip to {DelayedLink.CdnAddress} (ping, {Pings} each): before {before.Min:F1} / {before.Average:F1} / {before.Max:F1} ms, after {after.Min:F1} / {after.Average:F1} / {after.Max:F1} ms (min / average / max)"));
            Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, alternating; min / median / max"));
            Figures.Report("player build, host mode, loopback CDN:", loopback);
            Figures.Report($"player build, host mode, CDN over the delayed link:", delayed);
            var excess = Figures.Median(delayed) - Figures.Median(loopback);
            Console.WriteLine(FormattableString.Invariant(
                $"delay on top of loopback: {excess:F1} ms (median), {excess / roundTrip:F2} round trips of {roundTrip:F1} ms (fastest runs: {(delayed.Min() - loopback.Min()) / roundTrip:F2}); goal <= 3"));
            Console.WriteLine();
            Console.WriteLine("Requests of one start-up over the delayed link (warm-up run, as the CDN logged them):");
            requests.ForEach(r => Console.WriteLine("  " + r));
            Figures.PrintSpans("Start-up spans of the time recorder (warm-up run over the delayed link):", spans);
        }
        finally
        {
            TearDown();
        }
    }
}
