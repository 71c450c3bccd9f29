/// <summary>
/// The player build offline and in host mode with start-up reports on against the same builds with
/// them off, taking turns. The report endpoint is the loopback CDN's server; the runs end before
/// the game is ready, so no record is delivered, and the data folders start full (a hundred
/// records): every start also pushes the oldest record out, the most a start-up does for them.
/// </summary>
internal static class ReportsBench
{
    public static void Run(StartupRig rig, int runs)
    {
        var timer = rig.Timer;
        var (cdn, cdnUrl, _) = timer.Serve(["dotnet", rig.ToolDll, "serve", rig.CdnDir]);
        try
        {
            rig.PrepareReports(cdnUrl.TrimEnd('/') + "/kxsvc/startup/reports");
            string[] offlineOn = rig.PlayerOfflineIn("reports-app", "reports-data");
            string[] hostOn = rig.PlayerHost(cdnUrl, "reports-host-app", "reports-host-data");
            timer.Time(rig.PlayerOffline, StartupRig.EntryMarker);
            timer.Time(offlineOn, StartupRig.EntryMarker);
            rig.TimeHost(cdnUrl, toItsEnd: true);
            timer.Time(hostOn, StartupRig.EntryMarker, endAtMarker: true);

            var offline = new List<double>();
            var offlineReports = new List<double>();
            var host = new List<double>();
            var hostReports = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // Which of the pair goes first alternates, so a slower second run counts against both.
                var onFirst = i % 2 == 1;
                if (onFirst)
                {
                    offlineReports.Add(timer.Time(offlineOn, StartupRig.EntryMarker).Milliseconds);
                }
                offline.Add(timer.Time(rig.PlayerOffline, StartupRig.EntryMarker).Milliseconds);
                if (!onFirst)
                {
                    offlineReports.Add(timer.Time(offlineOn, StartupRig.EntryMarker).Milliseconds);
                }
                if (onFirst)
                {
                    hostReports.Add(timer.Time(hostOn, StartupRig.EntryMarker, endAtMarker: true).Milliseconds);
                }
                host.Add(rig.TimeHost(cdnUrl).Milliseconds);
                if (!onFirst)
                {
                    hostReports.Add(timer.Time(hostOn, StartupRig.EntryMarker, endAtMarker: true).Milliseconds);
                }
            }
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, taking turns; min / median / max"));
            Figures.Report("player build offline, reports off:", offline);
            Figures.Report("player build offline, reports on:", offlineReports);
            Figures.Report("player build host mode, reports off:", host);
            Figures.Report("player build host mode, reports on:", hostReports);
            Figures.Ratio("offline on / off", offlineReports, offline, "");
            Figures.Ratio("host mode on / off", hostReports, host, "");
            var kept = Directory.GetFiles(Path.Combine(rig.Work, "reports-data", "reports"), "*.json").Length;
            Console.WriteLine(FormattableString.Invariant($"records kept in the offline data folder (at most 100): {kept}"));
        }
        finally
        {
            ProcessTimer.Stop(cdn);
        }
    }
}
