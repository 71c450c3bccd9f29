using System.Diagnostics;
using System.Globalization;

namespace GameShell.Bench;

/// <summary>
/// Merging a 64 MiB patch into a 512 MiB pack, with the buffered copy (the default on local disks)
/// and with the kernel copying the kept ranges, against a naive merge of the same files in Python
/// (naive_merge.py: one read and one write per file, flushed and renamed as the merge does) and
/// against copying a file of the result's size.
/// </summary>
internal static class MergeBench
{
    private const int MiB = 1 << 20;
    private const int Runs = 5;

    public static void Run(string dir)
    {
        // 512 files of 1 MiB; the patch replaces 32 of them, adds 32 and removes 8.
        Run(Path.Combine(dir, "large"), "merge", 512, MiB, 16, 32, 8);
        // 100,000 files of 1 KiB, where the cost per entry shows; the patch replaces a tenth, adds 5,000 and removes 1,000.
        Run(Path.Combine(dir, "many"), "merge, 100k files", 100_000, 1024, 10, 5_000, 1_000);
    }

    private static void Run(string dir, string label, int files, int fileSize, int replaceEvery, int added, int removed)
    {
        Directory.CreateDirectory(dir);
        var chunk = new byte[fileSize];
        new Random(7).NextBytes(chunk);
        var basePath = Path.Combine(dir, "base");
        var patchPath = Path.Combine(dir, "patch");
        var digits = files.ToString(CultureInfo.InvariantCulture).Length;
        string Name(int i) => "f" + i.ToString("D" + digits, CultureInfo.InvariantCulture);
        Write(basePath, 1, VFSPackType.Packer, null, Enumerable.Range(0, files).Select(Name), chunk);
        Write(patchPath, 2, VFSPackType.Pathch, Enumerable.Range(files / 5, removed).Select(i => Name(i * 2 + 1)).ToList(),
            Enumerable.Range(0, files / replaceEvery).Select(i => Name(i * replaceEvery)).Concat(Enumerable.Range(0, added).Select(i => $"new{i:D5}")), chunk);
        Console.WriteLine($"{label}: pack {new FileInfo(basePath).Length / (double)MiB:F0} MiB, patch {new FileInfo(patchPath).Length / (double)MiB:F0} MiB, {Runs} rounds taking turns");

        var work = Path.Combine(dir, "work");
        var copy = Path.Combine(dir, "copy");
        var naiveOut = Path.Combine(dir, "naive");
        var kernel = new Timings();
        var buffered = new Timings();
        var naive = new Timings();
        List<double> cp = [], cpSync = [];
        long resultSize = 0;
        // Rounds take the contenders in turn, so a burst of load on the machine hits them alike.
        for (var run = 0; run < Runs; run++)
        {
            foreach (var (timings, inKernel) in new[] { (kernel, true), (buffered, false) })
            {
                FileRangeCopy.UseFor = _ => inKernel;
                timings.Add(Merge(basePath, patchPath, work));
            }
            FileRangeCopy.Reset();
            naive.Add(NaiveMerge(basePath, patchPath, naiveOut));
            if (run == 0 && !SameBytes(naiveOut, work))
            {
                throw new InvalidOperationException("the naive merge wrote another pack than Merge");
            }
            File.Delete(naiveOut);
            resultSize = new FileInfo(work).Length;
            cp.Add(Time("cp", work, copy));
            File.Delete(copy);
            // The merge flushes its new pack to disk before renaming it into place; cp does not.
            cpSync.Add(Time("sh", "-c", $"cp '{work}' '{copy}' && sync '{copy}'"));
            File.Delete(copy);
        }
        var mib = resultSize / (double)MiB;
        var (cpTimes, cpSyncTimes) = (Spread.Of(cp), Spread.Of(cpSync));
        Console.WriteLine($"{label}: result {mib:F0} MiB (min / median / max)");
        kernel.Print(label, "Merge, kernel copy", mib);
        buffered.Print(label, "Merge, buffered", mib);
        naive.Print(label, "naive Python merge", mib);
        Console.WriteLine($"{label}: {"cp",-20} {cpTimes.Ms}");
        Console.WriteLine($"{label}: {"cp + sync",-20} {cpSyncTimes.Ms}");
        Console.WriteLine($"{label}: Merge / (cp + sync) = {buffered.Wall.Median / cpSyncTimes.Median:F2} x time (buffered, the default on local disks; median; target <= 1.25)");
        Console.WriteLine($"{label}: kernel copy / (cp + sync) = {kernel.Wall.Median / cpSyncTimes.Median:F2} x time");
        Console.WriteLine($"{label}: Merge CPU / naive Python merge CPU = {buffered.Cpu.Median / naive.Cpu.Median:F2} x (buffered; median; target <= 1.0); wall {buffered.Wall.Median / naive.Wall.Median:F2} x");
        Console.WriteLine($"{label}: kernel-copy CPU / buffered CPU = {kernel.Cpu.Median / buffered.Cpu.Median:F2} x (median; the CPU target was <= 0.5 x the earlier buffered merge)");
    }

    /// <summary>One merge of a fresh copy of the base pack; wall and CPU seconds of the merge alone.</summary>
    private static (double Wall, double Cpu) Merge(string basePath, string patchPath, string work)
    {
        FreshCopy(basePath, work);
        using var pack = new VFSPacker(work);
        using var patch = new VFSPacker(patchPath);
        var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        if (!pack.Merge(patch))
        {
            throw new InvalidOperationException("merge failed");
        }
        var wall = watch.Elapsed.TotalSeconds;
        self.Refresh();
        return (wall, (self.TotalProcessorTime - cpu).TotalSeconds);
    }

    /// <summary>
    /// The naive merge in a Python process, into a fresh copy of the base pack that it replaces as
    /// Merge does; wall and CPU seconds of the merge alone, as the script measures them.
    /// </summary>
    private static (double Wall, double Cpu) NaiveMerge(string basePath, string patchPath, string output)
    {
        FreshCopy(basePath, output);
        var script = Path.Combine(AppContext.BaseDirectory, "naive_merge.py");
        var info = new ProcessStartInfo("python3", [script, output, patchPath, output]) { RedirectStandardOutput = true };
        using var process = Process.Start(info)!;
        var figures = process.StandardOutput.ReadToEnd().Split(' ');
        process.WaitForExit();
        if (process.ExitCode != 0 || figures.Length != 2)
        {
            throw new InvalidOperationException("the naive merge failed");
        }
        return (double.Parse(figures[0], CultureInfo.InvariantCulture), double.Parse(figures[1], CultureInfo.InvariantCulture));
    }

    private static void FreshCopy(string basePath, string work)
    {
        File.Copy(basePath, work, overwrite: true);
        // Settle the copy on disk first, so its write-back does not land inside the timed merge.
        using var settle = new FileStream(work, FileMode.Open, FileAccess.ReadWrite);
        settle.Flush(flushToDisk: true);
    }

    private static bool SameBytes(string a, string b)
    {
        using var first = File.OpenRead(a);
        using var second = File.OpenRead(b);
        if (first.Length != second.Length)
        {
            return false;
        }
        var (x, y) = (new byte[MiB], new byte[MiB]);
        int read;
        while ((read = first.Read(x)) > 0)
        {
            second.ReadExactly(y, 0, read);
            if (!x.AsSpan(0, read).SequenceEqual(y.AsSpan(0, read)))
            {
                return false;
            }
        }
        return true;
    }

    private static void Write(string path, uint version, VFSPackType type, IReadOnlyList<string>? removeList, IEnumerable<string> names, byte[] chunk) =>
        new VFSPackWriter(version, type, removeList, names.Select(n => new VFSFile { FileName = n, Size = chunk.Length }))
            .Write(path, (_, output) => output.Write(chunk));

    private static double Time(string program, params string[] args)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(program, args);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed");
        }
        return watch.Elapsed.TotalSeconds;
    }

    private sealed class Timings
    {
        private readonly List<double> _wall = [];
        private readonly List<double> _cpu = [];

        public Spread Wall => Spread.Of(_wall);

        public Spread Cpu => Spread.Of(_cpu);

        public void Add((double Wall, double Cpu) times)
        {
            _wall.Add(times.Wall);
            _cpu.Add(times.Cpu);
        }

        public void Print(string label, string what, double mib) =>
            Console.WriteLine($"{label}: {what,-20} {Wall.Ms}  {mib / Wall.Median,5:F0} MiB/s (flush to disk included); CPU {Cpu.Ms}");
    }
}
