// Downloads one file from a loopback server with DownLoadFile (file mode, memory mode), with its
// WebRequest alone into a file, with a bare HttpClient copying to a FileStream, and with curl,
// taking turns over the rounds; prints min / median / max of each and its median's ratio to curl's.
using System.Diagnostics;
using System.Globalization;
using DownloadThroughput;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

const int MiB = 1 << 20;
var sizeMiB = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 512;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 11;
var size = sizeMiB * MiB;

Log.ClearSinks();
var work = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    var body = new byte[size];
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
    using var bare = new HttpClient(new SocketsHttpHandler { UseCookies = false, AutomaticDecompression = System.Net.DecompressionMethods.None })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
    var bareBuffer = new byte[MiB];

    double Curl()
    {
        File.Delete(target);
        var info = new ProcessStartInfo("curl", ["-s", "-o", target, "-w", "%{time_total} %{size_download}", url])
        {
            RedirectStandardOutput = true,
        };
        using var curl = Process.Start(info)!;
        var output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        var parts = output.Split(' ');
        Check(curl.ExitCode == 0 && long.Parse(parts[1], CultureInfo.InvariantCulture) == size, "curl: " + output);
        // curl's own transfer time, without its process start-up.
        return double.Parse(parts[0], CultureInfo.InvariantCulture);
    }

    // The transport alone: the same async reads of 1 MiB, each written to the file.
    async Task<double> Bare()
    {
        File.Delete(target);
        var watch = Stopwatch.StartNew();
        using (var response = await bare.GetAsync(url, HttpCompletionOption.ResponseHeadersRead))
        {
            response.EnsureSuccessStatusCode();
            await using var stream = await response.Content.ReadAsStreamAsync();
            using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            int read;
            while ((read = await stream.ReadAsync(bareBuffer)) > 0)
            {
                file.Write(bareBuffer, 0, read);
            }
        }
        var seconds = watch.Elapsed.TotalSeconds;
        Check(new FileInfo(target).Length == size, "HttpClient: wrong size");
        return seconds;
    }

    // The shell's transfer without the download's bookkeeping.
    double Request()
    {
        File.Delete(target);
        var watch = Stopwatch.StartNew();
        using var request = new GameShell.Platform.Net.WebRequest(url) { ResponseBody = new GameShell.Platform.Net.FileResponseBody(target) };
        request.Send();
        while (!request.IsDone)
        {
            Thread.Sleep(1);
        }
        var seconds = watch.Elapsed.TotalSeconds;
        Check(request.Error == "" && new FileInfo(target).Length == size, "WebRequest: " + request.Error);
        return seconds;
    }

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
        Check(download.Error == "" && download.tryTime == 0, "DownLoadFile: " + download.Error);
        Check((fileMode ? new FileInfo(target).Length : download.Data!.Length) == size, "DownLoadFile: wrong size");
        download.Dispose();
        return seconds;
    }

    // Warm-up: JIT, connection pools, page cache.
    Curl();
    await Bare();
    Request();
    Shell(true);
    Shell(false);

    // Each contender's wall time, and the CPU time this process spent meanwhile (the server's
    // included, which is the same for all; curl's own is not).
    string[] names = ["curl -o", "HttpClient to FileStream", "WebRequest to a file", "DownLoadFile, file mode", "DownLoadFile, memory mode"];
    Func<Task<double>>[] contenders =
    [
        () => Task.FromResult(Curl()),
        Bare,
        () => Task.FromResult(Request()),
        () => Task.FromResult(Shell(true)),
        () => Task.FromResult(Shell(false)),
    ];
    var times = names.Select(_ => new List<double>()).ToArray();
    var cpu = names.Select(_ => new List<double>()).ToArray();
    using var self = Process.GetCurrentProcess();
    for (var round = 0; round < rounds; round++)
    {
        // Which contender goes first turns with the rounds, so none always follows the same one.
        for (var i = 0; i < contenders.Length; i++)
        {
            var which = (i + round) % contenders.Length;
            self.Refresh();
            var before = self.TotalProcessorTime;
            times[which].Add(await contenders[which]());
            self.Refresh();
            cpu[which].Add((self.TotalProcessorTime - before).TotalSeconds);
        }
        GC.Collect();
    }

    var curlMedian = Spread(times[0]).Median;
    Console.WriteLine($"{sizeMiB} MiB from 127.0.0.1, {rounds} rounds taking turns after one warm-up round (min / median / max; CPU: this process's median, the server's share included)");
    for (var i = 0; i < names.Length; i++)
    {
        var (min, median, max) = Spread(times[i]);
        Console.WriteLine($"  {names[i],-26} {min * 1000,6:F0} / {median * 1000,6:F0} / {max * 1000,6:F0} ms  {sizeMiB / median,6:F0} MiB/s  {median / curlMedian:F2} x curl's time   CPU {Spread(cpu[i]).Median * 1000,5:F0} ms");
    }
}
finally
{
    Directory.Delete(work, recursive: true);
}

static (double Min, double Median, double Max) Spread(List<double> seconds)
{
    var sorted = seconds.Order().ToArray();
    return (sorted[0], sorted[sorted.Length / 2], sorted[^1]);
}

static void Check(bool ok, string what)
{
    if (!ok)
    {
        throw new InvalidOperationException(what);
    }
}
