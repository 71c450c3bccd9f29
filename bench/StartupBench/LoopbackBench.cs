/// <summary>
/// The player build offline and in host mode against a loopback CDN, and the Release build
/// offline, each run alternating with a self-contained hello; beside them the player build offline
/// with the game's code precompiled in its pack, made with --invariant-globalization, and without the
/// JIT profile a data folder keeps from its last start.
/// </summary>
internal static class LoopbackBench
{
    /// <summary>
    /// Needs at least one run: with zero the rows stay empty and Figures.Report throws on the
    /// minimum of an empty list, after the warm-ups have already been spent.
    /// </summary>
    public static void Run(StartupRig rig, int runs)
    {
        var timer = rig.Timer;
        // Serve returns only once the server has printed its URL, so the host-mode runs have an
        // address to use. The request log is not needed here.
        var (cdn, cdnUrl, _) = timer.Serve(["dotnet", rig.ToolDll, "serve", rig.CdnDir]);
        try
        {
            // One warm-up of each fills the disk cache, as on a machine that has run them before.
            timer.Time(rig.Bare, StartupRig.BareMarker);
            timer.Time(rig.ReleaseOffline, StartupRig.EntryMarker);
            timer.Time(rig.PlayerOfflinePrecompiled, StartupRig.EntryMarker);
            timer.Time(rig.InvariantOffline, StartupRig.EntryMarker);
            // Time is called without endAtMarker, so the process goes on past the marker to its
            // exit and the output also holds span lines printed after it.
            var spans = timer.Time(rig.PlayerOffline, StartupRig.EntryMarker).Output;
            var hostSpans = rig.TimeHost(cdnUrl, toItsEnd: true).Output;

            var loadBefore = Figures.LoadAverage();
            var bare = new List<double>();
            var offline = new List<double>();
            var host = new List<double>();
            var release = new List<double>();
            var precompiled = new List<double>();
            var invariant = new List<double>();
            var first = new List<double>();
            // Each round takes one sample of every variant, so a slow spell of the machine spreads
            // over all rows instead of falling on one. Time returns after its process has exited,
            // so those runs do not overlap.
            for (var i = 0; i < runs; i++)
            {
                bare.Add(timer.Time(rig.Bare, StartupRig.BareMarker).Milliseconds);
                offline.Add(timer.Time(rig.PlayerOffline, StartupRig.EntryMarker).Milliseconds);
                host.Add(rig.TimeHost(cdnUrl).Milliseconds);
                release.Add(timer.Time(rig.ReleaseOffline, StartupRig.EntryMarker).Milliseconds);
                precompiled.Add(timer.Time(rig.PlayerOfflinePrecompiled, StartupRig.EntryMarker).Milliseconds);
                invariant.Add(timer.Time(rig.InvariantOffline, StartupRig.EntryMarker).Milliseconds);
                // Has to come before every timed first start, because the start in the previous
                // round would otherwise leave a profile behind and this row would measure a later
                // start.
                rig.ForgetFirstProfile();
                first.Add(timer.Time(rig.PlayerOfflineFirst, StartupRig.EntryMarker).Milliseconds);
            }
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, alternating; min / median / max; load average {loadBefore} before, {Figures.LoadAverage()} after ({Environment.ProcessorCount} cores)"));
            Figures.Report("self-contained hello, start to its line:", bare);
            Figures.Report("player build, start to UpdateCLR.Start (offline):", offline);
            Figures.Report("player build, start to UpdateCLR.Start (host mode, loopback CDN):", host);
            Figures.Report("Release build (dotnet GameShell.App.dll), offline:", release);
            Figures.Report("player build offline, the game's code precompiled (dll-pack --precompile):", precompiled);
            Figures.Report("player build offline, made with --invariant-globalization:", invariant);
            Figures.Report("player build offline, without a JIT profile (a data folder's first start):", first);
            // Divides the medians of the two rows, not round by round: medians of 90 and 50 ms
            // print 1.80. The target is only text appended to the line; missing it fails nothing.
            Figures.Ratio("player build offline / hello", offline, bare, "; target <= 1.80");
            Figures.Ratio("player build host mode / hello", host, bare, "; target <= 2.50");
            Figures.Ratio("Release build offline / hello", release, bare, "");
            // From here the yardstick is another player or first-start row instead of hello, so a
            // value below 1.00 means the first-named variant started faster.
            Figures.Ratio("precompiled game code offline / player build offline", precompiled, offline, "");
            Figures.Ratio("invariant globalization offline / player build offline", invariant, offline, "");
            Figures.Ratio("player build offline with its JIT profile / without", offline, first, "");
            Console.WriteLine();
            Figures.PrintSpans("Start-up spans of the time recorder (player build, last warm-up run, offline):", spans);
            Figures.PrintSpans("Start-up spans of the time recorder (player build, last warm-up run, host mode):", hostSpans);
        }
        finally
        {
            // Runs also when a timed start throws, for example on its 60 s timeout, so the server
            // does not outlive the benchmark.
            ProcessTimer.Stop(cdn);
        }
    }
}
