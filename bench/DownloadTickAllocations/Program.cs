// Measures what DownLoadManager.OnUpdate allocates on the main thread over 100 live downloads:
// per tick while every transfer is under way and nothing retries, and, for contrast, on one tick
// where all 100 stall out and retry.
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Timing;
using GameShell.TestSupport;

const int Downloads = 100;
const int Ticks = 100_000;

Log.ClearSinks();
var work = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    await using var server = await LoopbackHttpServer.StartAsync();
    // Each answer sends 1000 bytes and then holds the connection open: transfers stay live.
    server.Serve("/held.bin", new byte[4096]).Always = ServeFault.StallAfter(1000, TimeSpan.FromMinutes(2));
    var clock = new ManualClock();
    _ = new Engine(new EngineOptions
    {
        Paths = new DataPaths(Path.Combine(work, "data"), Path.Combine(work, "streaming")),
        ResourcesDirectory = work,
        Clock = clock,
    });
    var manager = DownLoadManager.Instance;
    var downloads = new List<DownLoadFile>();
    for (var i = 0; i < Downloads; i++)
    {
        var download = i % 2 == 0
            ? new DownLoadFile(server.UrlFor("/held.bin"))
            : new DownLoadFile(server.UrlFor("/held.bin"), Path.Combine(work, $"held{i}.bin"));
        download.FallBackUrl = server.UrlFor("/held.bin");
        download.SendWebRequest();
        downloads.Add(download);
    }
    var deadline = DateTime.UtcNow.AddSeconds(30);
    while (downloads.Any(d => d.DownloadedBytes < 1000))
    {
        if (DateTime.UtcNow > deadline)
        {
            throw new TimeoutException("The transfers did not get under way.");
        }
        manager.OnUpdate();
        Thread.Sleep(1);
    }

    for (var i = 0; i < 1000; i++)
    {
        manager.OnUpdate();
    }
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < Ticks; i++)
    {
        manager.OnUpdate();
    }
    var steady = GC.GetAllocatedBytesForCurrentThread() - before;

    // Past the stall time-out every download retries on the next tick.
    clock.Advance(downloads[0].Timeout + 0.5);
    before = GC.GetAllocatedBytesForCurrentThread();
    manager.OnUpdate();
    var retrying = GC.GetAllocatedBytesForCurrentThread() - before;
    var retried = downloads.Count(d => d.tryTime == 1);

    Console.WriteLine($"DownLoadManager.OnUpdate over {manager.downLoads.Count} live downloads (half memory, half file mode)");
    Console.WriteLine($"  {Ticks} ticks, nothing retrying: {steady} bytes in all, {(double)steady / Ticks:F3} bytes per tick");
    Console.WriteLine($"  1 tick with {retried} retries:     {retrying} bytes ({retrying / Math.Max(1, retried)} per retry)");
    foreach (var download in downloads)
    {
        download.Dispose();
    }
    if (steady != 0)
    {
        Environment.ExitCode = 1;
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}
