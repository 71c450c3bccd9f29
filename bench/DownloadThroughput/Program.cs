// Downloads one 256 MiB file from a loopback server with DownLoadFile (file mode, memory mode) and
// with curl, alternating in rounds, and prints the median throughput of each and its ratio to curl.
using System.Diagnostics;
using System.Globalization;
using DownloadThroughput;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

// Bytes served and expected back: each transfer's length is checked against this, and Rate divides
// it down to 256 MiB.
const int Size = 256 * 1024 * 1024;
// Must be at least 1, because Rate indexes into the list of times and an empty list has no middle
// element.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;

Log.ClearSinks();
var work = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    var body = new byte[Size];
    new Random(42).NextBytes(body);
    await using var server = await LoopbackHttpServer.StartAsync();
    server.Serve("/big.bin", body);
    var url = server.UrlFor("/big.bin");

    var engine = new Engine(new EngineOptions
    {
        Paths = new DataPaths(Path.Combine(work, "data"), Path.Combine(work, "streaming")),
        ResourcesDirectory = work,
    });
    new GameObject(engine, "Downloads").AddComponent<ManagerTicker>();
    var loop = new FrameLoop(engine, new HeadlessHost(paced: false));
    var target = Path.Combine(work, "big.bin");

    // Returns the seconds curl reports for itself. The -w format prints time and byte count
    // separated by a space, so parts[0] is the time and parts[1] the size.
    double Curl()
    {
        File.Delete(target);
        var info = new ProcessStartInfo("curl", ["-s", "-o", target, "-w", "%{time_total} %{size_download}", url])
        {
            RedirectStandardOutput = true,
        };
        using var curl = Process.Start(info)!;
        // Reading to the end before waiting keeps curl from blocking on a full output pipe.
        var output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        var parts = output.Split(' ');
        // The size is checked besides the exit code because curl without -f also exits with 0 on
        // an HTTP error page.
        Check(curl.ExitCode == 0 && long.Parse(parts[1], CultureInfo.InvariantCulture) == Size, "curl: " + output);
        // curl's own transfer time, without its process start-up.
        return double.Parse(parts[0], CultureInfo.InvariantCulture);
    }

    // Times one download from before its construction until the loop sees it done, so the figure
    // includes up to about one sleep of polling delay.
    double Shell(bool fileMode)
    {
        File.Delete(target);
        var watch = Stopwatch.StartNew();
        var download = fileMode ? new DownLoadFile(url, target) : new DownLoadFile(url);
        download.Timeout = 5;
        download.SendWebRequest();
        while (!download.IsDone)
        {
            loop.RunFrame();
            // A fast frame loop: the finish is seen within about a millisecond.
            Thread.Sleep(1);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        // A retried download would count the failed attempt in its time, so only first-try
        // transfers are accepted.
        Check(download.Error == "" && download.tryTime == 0, "DownLoadFile: " + download.Error);
        Check((fileMode ? new FileInfo(target).Length : download.Data!.Length) == Size, "DownLoadFile: wrong size");
        download.Dispose();
        return seconds;
    }

    // Warm-up: JIT, connection pool, page cache.
    Curl();
    // Both modes run once with their times discarded, so neither enters round one cold.
    Shell(true);
    Shell(false);

    var curlTimes = new List<double>();
    var fileTimes = new List<double>();
    var memoryTimes = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        curlTimes.Add(Curl());
        fileTimes.Add(Shell(true));
        memoryTimes.Add(Shell(false));
        // Collects the memory mode's large buffers here, outside the timed sections, rather than
        // during the next round.
        GC.Collect();
    }

    var curlRate = Rate(curlTimes);
    Console.WriteLine($"256 MiB from 127.0.0.1, median of {rounds} rounds (after one warm-up round)");
    Console.WriteLine($"  curl -o                    {curlRate,8:F0} MiB/s");
    Print("DownLoadFile, file mode", Rate(fileTimes), curlRate);
    Print("DownLoadFile, memory mode", Rate(memoryTimes), curlRate);
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Turns the median time into MiB/s: a median of 0.5 s gives 256 / 0.5 = 512. Five times pick index
// 2; an even count picks the upper of the two middle ones.
static double Rate(List<double> seconds)
{
    var sorted = seconds.Order().ToArray();
    return Size / (1024.0 * 1024.0) / sorted[sorted.Length / 2];
}

static void Print(string name, double rate, double curlRate) =>
    Console.WriteLine($"  {name,-26} {rate,8:F0} MiB/s   {rate / curlRate:F2} x curl");

static void Check(bool ok, string what)
{
    if (!ok)
    {
        throw new InvalidOperationException(what);
    }
}
