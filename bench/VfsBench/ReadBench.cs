using System.Diagnostics;
using System.IO.Compression;

namespace GameShell.Bench;

/// <summary>Random reads of 20,000 files of 1–64 KiB: one open pack, a stored zip, loose files.</summary>
internal static class ReadBench
{
    private const int FileCount = 20_000;
    private const int Rounds = 3;

    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var random = new Random(42);
        var pool = new byte[(64 << 10) * 2];
        random.NextBytes(pool);
        var names = new string[FileCount];
        var sizes = new int[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            names[i] = $"dir{i % 100:D2}/file{i:D5}.bin";
            sizes[i] = random.Next(1 << 10, (64 << 10) + 1);
        }
        var totalBytes = sizes.Sum(s => (long)s);
        Console.WriteLine($"read: {FileCount} files, {totalBytes / (1 << 20)} MiB in all, {Rounds} rounds of random order each (best round counts)");

        var packPath = Path.Combine(dir, "pack");
        var index = Enumerable.Range(0, FileCount).ToDictionary(i => names[i]);
        new VFSPackWriter(1, VFSPackType.Packer, null, names.Select((n, i) => new VFSFile { FileName = n, Size = sizes[i] }))
            .Write(packPath, (file, output) => output.Write(pool, index[file.FileName] % 1000, (int)file.Size));

        var zipPath = Path.Combine(dir, "files.zip");
        using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            for (var i = 0; i < FileCount; i++)
            {
                using var entry = zip.CreateEntry(names[i], CompressionLevel.NoCompression).Open();
                entry.Write(pool, i % 1000, sizes[i]);
            }
        }

        var looseRoot = Path.Combine(dir, "loose");
        for (var i = 0; i < FileCount; i++)
        {
            var path = Path.Combine(looseRoot, names[i]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            file.Write(pool, i % 1000, sizes[i]);
        }

        var orders = Enumerable.Range(0, Rounds).Select(_ => Enumerable.Range(0, FileCount).OrderBy(_ => random.Next()).ToArray()).ToArray();

        double packRate;
        using (var pack = new VFSPacker(packPath))
        {
            packRate = Measure("pack", orders, totalBytes, i => pack.Read(names[i])!.Length);
        }
        double zipRate;
        using (var zip = ZipFile.OpenRead(zipPath))
        {
            zipRate = Measure("zip (stored)", orders, totalBytes, i =>
            {
                var entry = zip.GetEntry(names[i])!;
                var bytes = new byte[entry.Length];
                using var stream = entry.Open();
                stream.ReadExactly(bytes);
                return bytes.Length;
            });
        }
        var looseRate = Measure("loose files", orders, totalBytes, i => File.ReadAllBytes(Path.Combine(looseRoot, names[i])).Length);

        Console.WriteLine($"read: pack / zip   = {packRate / zipRate:F2} x  (target >= 2)");
        Console.WriteLine($"read: pack / loose = {packRate / looseRate:F2} x  (target >= 1)");
    }

    private static double Measure(string what, int[][] orders, long totalBytes, Func<int, int> read)
    {
        var best = double.MaxValue;
        foreach (var order in orders)
        {
            var watch = Stopwatch.StartNew();
            long bytes = 0;
            foreach (var i in order)
            {
                bytes += read(i);
            }
            watch.Stop();
            if (bytes != totalBytes)
            {
                throw new InvalidOperationException($"{what} read {bytes} bytes, expected {totalBytes}");
            }
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        var rate = orders[0].Length / best;
        Console.WriteLine($"read: {what,-14} {rate,10:F0} files/s  ({best * 1000:F0} ms per {orders[0].Length} files)");
        return rate;
    }
}
