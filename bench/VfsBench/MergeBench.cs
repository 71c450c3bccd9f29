using System.Diagnostics;

namespace GameShell.Bench;

/// <summary>Merging a 64 MiB patch into a 512 MiB pack against copying a file of the result's size.</summary>
internal static class MergeBench
{
    private const int MiB = 1 << 20;
    private const int Runs = 3;

    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var chunk = new byte[MiB];
        new Random(7).NextBytes(chunk);
        var basePath = Path.Combine(dir, "base");
        var patchPath = Path.Combine(dir, "patch");
        // 512 files of 1 MiB; the patch replaces 32 of them, adds 32 and removes 8.
        Write(basePath, 1, VFSPackType.Packer, null, Enumerable.Range(0, 512).Select(i => $"f{i:D4}"), chunk);
        Write(patchPath, 2, VFSPackType.Pathch, Enumerable.Range(100, 8).Select(i => $"f{i:D4}").ToList(),
            Enumerable.Range(0, 32).Select(i => $"f{i * 16:D4}").Concat(Enumerable.Range(0, 32).Select(i => $"new{i:D2}")), chunk);
        Console.WriteLine($"merge: pack {new FileInfo(basePath).Length / MiB} MiB, patch {new FileInfo(patchPath).Length / MiB} MiB");

        var work = Path.Combine(dir, "work");
        var copy = Path.Combine(dir, "copy");
        double mergeBest = double.MaxValue, copiedAtBest = 0, copyBest = double.MaxValue, copySyncBest = double.MaxValue;
        long resultSize = 0;
        // Rounds take the contenders in turn, so a burst of load on the machine hits them alike.
        for (var run = 0; run < Runs; run++)
        {
            File.Copy(basePath, work, overwrite: true);
            // Settle the copy on disk first, so its write-back does not land inside the timed merge.
            using (var settle = new FileStream(work, FileMode.Open, FileAccess.ReadWrite))
            {
                settle.Flush(flushToDisk: true);
            }
            using (var pack = new VFSPacker(work))
            using (var patch = new VFSPacker(patchPath))
            {
                var watch = Stopwatch.StartNew();
                var copiedAt = 0.0;
                // The last progress call comes when all data is written, before the flush to disk.
                if (!pack.Merge(patch, (done, total) => copiedAt = done == total ? watch.Elapsed.TotalSeconds : 0))
                {
                    throw new InvalidOperationException("merge failed");
                }
                var elapsed = watch.Elapsed.TotalSeconds;
                if (elapsed < mergeBest)
                {
                    (mergeBest, copiedAtBest) = (elapsed, copiedAt);
                }
            }
            resultSize = new FileInfo(work).Length;
            copyBest = Math.Min(copyBest, Time("cp", work, copy));
            File.Delete(copy);
            // The merge flushes its new pack to disk before renaming it into place; cp does not.
            copySyncBest = Math.Min(copySyncBest, Time("sh", "-c", $"cp '{work}' '{copy}' && sync '{copy}'"));
            File.Delete(copy);
        }
        var mib = resultSize / (double)MiB;
        Console.WriteLine($"merge: result {mib:F0} MiB, best of {Runs} rounds");
        Console.WriteLine($"merge: Merge          {mergeBest * 1000,7:F0} ms  {mib / mergeBest,7:F0} MiB/s (includes flush to disk; data written after {copiedAtBest * 1000:F0} ms)");
        Console.WriteLine($"merge: cp             {copyBest * 1000,7:F0} ms  {mib / copyBest,7:F0} MiB/s");
        Console.WriteLine($"merge: cp + sync      {copySyncBest * 1000,7:F0} ms  {mib / copySyncBest,7:F0} MiB/s");
        Console.WriteLine($"merge: Merge / cp        = {copyBest / mergeBest:F2} x  (target >= 0.5)");
        Console.WriteLine($"merge: Merge / cp + sync = {copySyncBest / mergeBest:F2} x  (the like-for-like baseline)");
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
}
