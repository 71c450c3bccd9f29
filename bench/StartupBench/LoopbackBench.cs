/// <summary>
/// The player build offline and in host mode against a loopback CDN, and the Release build
/// offline, each run alternating with the bare process.
/// </summary>
internal static class LoopbackBench
{
    /// <summary>
    /// Needs at least one run: the minima, medians and maxima below are taken from the lists and
    /// throw on empty ones.
    /// </summary>
    public static void Run(StartupRig rig, int runs)
    {
        var timer = rig.Timer;
        // The server listens on a free port, so its URL is known only from the line it prints,
        // which Serve waits for.
        var (cdn, cdnUrl, _) = timer.Serve(["dotnet", rig.ToolDll, "serve", rig.CdnDir]);
        try
        {
            // One warm-up of each fills the disk cache, as on a machine that has run them before.
            timer.Time(rig.Bare, StartupRig.BareMarker);
            timer.Time(rig.ReleaseOffline, StartupRig.EntryMarker);
            var spans = timer.Time(rig.PlayerOffline, StartupRig.EntryMarker).Output;
            // Run to its end, because the spans are read from the full output and TimeHost checks
            // only then that no pack was downloaded.
            var hostSpans = rig.TimeHost(cdnUrl, toItsEnd: true).Output;

            var bare = new List<double>();
            var offline = new List<double>();
            var host = new List<double>();
            var release = new List<double>();
            // Each round times all four commands once, so a drift in the machine's load falls on
            // every row rather than on one.
            for (var i = 0; i < runs; i++)
            {
                bare.Add(timer.Time(rig.Bare, StartupRig.BareMarker).Milliseconds);
                offline.Add(timer.Time(rig.PlayerOffline, StartupRig.EntryMarker).Milliseconds);
                // Ended at the marker instead of after its 600 frames; the other three run to
                // their end, but their time also stops at the marker.
                host.Add(rig.TimeHost(cdnUrl).Milliseconds);
                release.Add(timer.Time(rig.ReleaseOffline, StartupRig.EntryMarker).Milliseconds);
            }
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, alternating; min / median / max"));
            Figures.Report("bare dotnet process, start to its line:", bare);
            Figures.Report("player build, start to UpdateCLR.Start (offline):", offline);
            Figures.Report("player build, start to UpdateCLR.Start (host mode, loopback CDN):", host);
            Figures.Report("Release build (dotnet GameShell.App.dll), offline:", release);
            // Divides median by median, so 90 ms over 50 ms prints 1.80; the target is only
            // printed, and missing it fails nothing.
            Figures.Ratio("player build offline / bare", offline, bare, "; target <= 1.80");
            Figures.Ratio("player build host mode / bare", host, bare, "; target <= 2.50");
            Figures.Ratio("Release build offline / bare", release, bare, "");
            Console.WriteLine();
            Figures.PrintSpans("Start-up spans of the time recorder (player build, last warm-up run, offline):", spans);
            Figures.PrintSpans("Start-up spans of the time recorder (player build, last warm-up run, host mode):", hostSpans);
        }
        finally
        {
            ProcessTimer.Stop(cdn);
        }
    }
}
