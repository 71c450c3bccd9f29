// A pack update (download, digest, mounted) of 256 and of 512 MiB against `curl -o` of the same file
// from the same loopback server, in alternating rounds, and the peak memory of an app process
// during an update. Arguments: [rounds] [sizes in MiB...].
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using GameShell;
using GameShell.Platform.Logging;
using GameShell.TestSupport;
using PackUpdateBench;

const int MiB = 1 << 20;
Log.ClearSinks();

// The list pattern matches exactly five arguments, in the order in which the memory part further
// down passes them. The check stands before the rounds are parsed, because int.Parse would throw
// on "--child".
if (args is ["--child", var childMode, var childRoot, var childMd5, var childSize])
{
    // An app process of its own, so its memory is the update's alone: the server lives in the parent.
    var childWork = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
    try
    {
        var run = new UpdateRun(childWork, childRoot, Manifest(childMd5, long.Parse(childSize, CultureInfo.InvariantCulture)));
        // Read after the run has been built, so its set-up counts as size before the update and
        // not as growth.
        var before = Status("VmRSS");
        // Resets the peak figure (VmHWM) to the current size.
        File.WriteAllText("/proc/self/clear_refs", "5");
        // Any mode word other than "memory" runs the file mode.
        var seconds = run.Once(childMode == "memory");
        // The parent splits this line at its spaces and wants exactly three figures: KiB before,
        // KiB at the peak, seconds. Anything else printed to standard output here would break
        // that.
        Console.WriteLine($"{before} {Status("VmHWM")} {seconds.ToString(CultureInfo.InvariantCulture)}");
    }
    finally
    {
        Directory.Delete(childWork, recursive: true);
    }
    return;
}

// At least one round is needed, since Spread indexes into the collected times and throws on an
// empty list.
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 11;
int[] sizes = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [256, 512];
var work = Directory.CreateTempSubdirectory("gameshell-bench-").FullName;
try
{
    await using var server = await LoopbackHttpServer.StartAsync();
    var root = server.UrlFor("/cdn");
    // Keyed by the size in MiB, so the memory part can reuse a pack that the timing part has
    // already built and served.
    var served = new Dictionary<int, (string Md5, long Size, string Sha256)>();
    foreach (var sizeMiB in sizes)
    {
        var (md5, size, sha256) = served[sizeMiB] = ServePack(server, sizeMiB);
        // Has to match the path under which ServePack registers the pack: the manifest's name, an
        // underscore, then the MD5 in lower-case hex.
        var url = server.UrlFor($"/cdn/vfs/Res_Packer_12_{md5}");
        var curlTarget = Path.Combine(work, "curl.bin");

        // With -s and -o, standard output carries only the -w text, such as "0.125 268435456":
        // seconds, then bytes. The byte count is compared too, because curl also exits with 0 when
        // the server answers with an HTTP error page.
        double Curl()
        {
            File.Delete(curlTarget);
            var info = new ProcessStartInfo("curl", ["-s", "-o", curlTarget, "-w", "%{time_total} %{size_download}", url]) { RedirectStandardOutput = true };
            using var curl = Process.Start(info)!;
            // Reading to the end comes before the wait: a child that fills the pipe would
            // otherwise block while this process waits for it.
            var output = curl.StandardOutput.ReadToEnd();
            curl.WaitForExit();
            var parts = output.Split(' ');
            if (curl.ExitCode != 0 || long.Parse(parts[1], CultureInfo.InvariantCulture) != size)
            {
                throw new InvalidOperationException("curl: " + output);
            }
            // curl's own transfer time, without its process start-up.
            return double.Parse(parts[0], CultureInfo.InvariantCulture);
        }

        // The two runs get separate work folders, here app-256 and app-sha256-256 for 256 MiB, but
        // fetch the same served file.
        var run = new UpdateRun(Path.Combine(work, $"app-{sizeMiB}"), root, Manifest(md5, size));
        // The same pack from a manifest that gives its SHA-256: that digest is taken instead of the MD5.
        var shaRun = new UpdateRun(Path.Combine(work, $"app-sha256-{sizeMiB}"), root, Manifest(md5, size, sha256));
        // Warm-up: JIT, connection pool, page cache.
        Curl();
        run.Once(memoryMode: false);
        run.Once(memoryMode: true);
        shaRun.Once(memoryMode: false);
        shaRun.Once(memoryMode: true);
        List<double> curlTimes = [], fileTimes = [], memoryTimes = [], fileArrived = [], memoryArrived = [], md5Times = [];
        List<double> shaTimes = [], shaFileTimes = [], shaMemoryTimes = [], shaFileArrived = [], shaMemoryArrived = [];
        // Takes the file that the warm-up's Curl call left behind, so this must come after it.
        var pack = File.ReadAllBytes(curlTarget);
        // Every contender runs once per round, so a slow spell of the machine falls on all of them
        // instead of on one.
        for (var round = 0; round < rounds; round++)
        {
            curlTimes.Add(Curl());
            // The floor for a digest taken while receiving: the digest of the same bytes already in memory.
            var hashWatch = Stopwatch.StartNew();
            MD5.HashData(pack);
            md5Times.Add(hashWatch.Elapsed.TotalSeconds);
            hashWatch.Restart();
            SHA256.HashData(pack);
            shaTimes.Add(hashWatch.Elapsed.TotalSeconds);
            fileTimes.Add(run.Once(memoryMode: false));
            // The same run object serves both modes, so its arrival time is read before the next
            // Once call.
            fileArrived.Add(run.ArrivedAt);
            memoryTimes.Add(run.Once(memoryMode: true));
            memoryArrived.Add(run.ArrivedAt);
            shaFileTimes.Add(shaRun.Once(memoryMode: false));
            shaFileArrived.Add(shaRun.ArrivedAt);
            shaMemoryTimes.Add(shaRun.Once(memoryMode: true));
            shaMemoryArrived.Add(shaRun.ArrivedAt);
        }
        VFSManager.Instance.RemoveAll();
        File.Delete(curlTarget);
        var curlSpread = Spread(curlTimes);
        Console.WriteLine($"pack update of {sizeMiB} MiB from 127.0.0.1 (download, digest, mounted), {rounds} rounds taking turns (min / median / max)");
        Console.WriteLine($"  curl -o                 {Ms(curlTimes)}");
        Console.WriteLine($"  MD5 of the bytes alone  {Ms(md5Times)}   {Spread(md5Times).Median / curlSpread.Median:F2} x curl");
        Console.WriteLine($"  SHA-256 of the bytes    {Ms(shaTimes)}   {Spread(shaTimes).Median / curlSpread.Median:F2} x curl");
        // Each row carries the times of its own digest. With medians of 0.30 s for the row, 0.20 s
        // for curl and 0.25 s for the digest, it prints 1.50 x curl and 1.20 x the digest alone.
        foreach (var (what, times, arrived, hash, hashTimes, target) in new[]
        {
            ("MD5, file mode", fileTimes, fileArrived, "MD5", md5Times, "as before"),
            ("MD5, memory mode", memoryTimes, memoryArrived, "MD5", md5Times, "as before"),
            ("SHA-256, file mode", shaFileTimes, shaFileArrived, "SHA-256", shaTimes, "target <= 1.05"),
            ("SHA-256, memory mode", shaMemoryTimes, shaMemoryArrived, "SHA-256", shaTimes, "target <= 1.15"),
        })
        {
            var median = Spread(times).Median;
            Console.WriteLine($"  {what,-23} {Ms(times)}   {median / curlSpread.Median:F2} x curl (median; {target}), {median / Spread(hashTimes).Median:F2} x {hash} alone; all bytes in after {Ms(arrived)}");
        }
    }

    Console.WriteLine("peak memory of an app process during one update, above its size before (VmHWM - VmRSS)");
    // These two sizes are measured whatever sizes the arguments name; a pack not served yet is
    // built now.
    foreach (var sizeMiB in new[] { 256, 512 })
    {
        var (md5, size, _) = served.TryGetValue(sizeMiB, out var pack) ? pack : served[sizeMiB] = ServePack(server, sizeMiB);
        foreach (var mode in new[] { "file", "memory" })
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!, ["--child", mode, root, md5, size.ToString(CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
            };
            using var child = Process.Start(info)!;
            var output = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            var figures = output.Split(' ');
            // The third figure, the seconds, only counts towards the expected three and is not
            // printed.
            if (child.ExitCode != 0 || figures.Length != 3)
            {
                throw new InvalidOperationException($"the {mode} mode app failed: {output}");
            }
            var (before, peak) = (long.Parse(figures[0], CultureInfo.InvariantCulture), long.Parse(figures[1], CultureInfo.InvariantCulture));
            var goal = mode == "file" ? "target <= 128 MiB" : $"the pack once is {size / MiB} MiB";
            // KiB become MiB by integer division, each figure on its own, so they need not add up:
            // 1023 before and 2048 at the peak print as 0, 2 and 1 above.
            Console.WriteLine($"  {sizeMiB} MiB, {mode,-6} mode: {before / 1024,5} MiB before, peak {peak / 1024,5} MiB, {(peak - before) / 1024,5} MiB above ({goal})");
        }
    }
}
finally
{
    // The server is scoped to the try block, so it has been disposed by the time the folder goes.
    Directory.Delete(work, recursive: true);
}

// A full pack of 1 MiB files of random bytes, served under its digest's name.
static (string Md5, long Size, string Sha256) ServePack(LoopbackHttpServer server, int mib)
{
    var path = Path.GetTempFileName();
    try
    {
        var chunk = new byte[MiB];
        // Seeded with the size, so a given size yields the same random sequence on each run.
        var random = new Random(mib);
        new VFSPackWriter(12, VFSPackType.Packer, null, Enumerable.Range(0, mib).Select(i => new VFSFile { FileName = $"f{i:D4}", Size = MiB }))
            .Write(path, (_, output) =>
            {
                // One buffer serves all files: it is refilled and written out in full per call,
                // which matches the Size declared for each file.
                random.NextBytes(chunk);
                output.Write(chunk);
            });
        // The server is handed these bytes, not the path, so the temporary file can be deleted
        // below.
        var bytes = File.ReadAllBytes(path);
        var md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        server.Serve($"/cdn/vfs/Res_Packer_12_{md5}", bytes);
        return (md5, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }
    finally
    {
        File.Delete(path);
    }
}

// Without a sha256 the manifest offers only the MD5. The size must be the served pack's length in
// bytes, which exceeds the sum of its files.
static ResVersionConfig Manifest(string md5, long size, string? sha256 = null) => new()
{
    Packers = [new PackResConfig { PackName = "Res", Name = "Res_Packer_12", Version = 12, SplitCount = 1, Size = size, MD5 = md5, SHA256 = sha256 }],
};

// A figure of /proc/self/status, in KiB.
static long Status(string field) =>
    long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal))
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

static (double Min, double Median, double Max) Spread(List<double> seconds)
{
    // Order leaves the caller's list as it is. For an even count the upper middle value is taken:
    // 1, 2, 3, 4 gives 3.
    var sorted = seconds.Order().ToArray();
    return (sorted[0], sorted[sorted.Length / 2], sorted[^1]);
}

static string Ms(List<double> seconds)
{
    var (min, median, max) = Spread(seconds);
    return $"{min * 1000,5:F0} / {median * 1000,5:F0} / {max * 1000,5:F0} ms";
}
