/*
 * Writes the same 20,000 generated files three ways under the given directory (a pack, an
 * uncompressed zip and loose files) and compares how fast each is read back in random order. Run
 * prepares the names, sizes, contents and shuffled orders first, then hands Measure one read
 * delegate per contender. Measure returns files per second in the order the delegates were passed,
 * and Run relies on that order for its final ratios. The pack and the zip stay open across all
 * reads, while a loose file is opened for each one.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace GameShell.Bench;

/// <summary>Random reads of 20,000 files of 1–64 KiB: one open pack, a stored zip, loose files.</summary>
internal static class ReadBench
{
    private const int FileCount = 20_000;
    private const int Rounds = 5;

    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var random = new Random(42);
        // Twice the largest file, so a slice starting at up to 999 still fits: 999 + 65,536 is
        // below 131,072.
        var pool = new byte[(64 << 10) * 2];
        random.NextBytes(pool);
        var names = new string[FileCount];
        var sizes = new int[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            // The full number keeps names unique, which the dictionary below needs; 1234 gives
            // dir34/file01234.bin, with 200 files to a directory.
            names[i] = $"dir{i % 100:D2}/file{i:D5}.bin";
            // The upper bound is exclusive, so the + 1 lets a file be exactly 64 KiB.
            sizes[i] = random.Next(1 << 10, (64 << 10) + 1);
        }
        var totalBytes = sizes.Sum(s => (long)s);
        Console.WriteLine($"read: {FileCount} files, {totalBytes / (1 << 20)} MiB in all, {Rounds} rounds of random order each (best round counts)");

        var packPath = Path.Combine(dir, "pack");
        // The pack's write callback gets a file, not its number; this map leads back to the
        // number, so all three copies hold the same bytes.
        var index = Enumerable.Range(0, FileCount).ToDictionary(i => names[i]);
        new VFSPackWriter(1, VFSPackType.Packer, null, names.Select((n, i) => new VFSFile { FileName = n, Size = sizes[i] }))
            .Write(packPath, (file, output) => output.Write(pool, index[file.FileName] % 1000, (int)file.Size));

        var zipPath = Path.Combine(dir, "files.zip");
        // The block must close before the zip is opened for reading, since disposing the archive
        // writes its central directory.
        using (var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create))
        {
            for (var i = 0; i < FileCount; i++)
            {
                using var entry = archive.CreateEntry(names[i], CompressionLevel.NoCompression).Open();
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

        // Shuffled and stored up front, so sorting stays out of the timings and the contenders of
        // a round share one order.
        var orders = Enumerable.Range(0, Rounds).Select(_ => Enumerable.Range(0, FileCount).OrderBy(_ => random.Next()).ToArray()).ToArray();

        // Each contender reads into a fresh, unzeroed array per file, as the pack does, so only the
        // way to the bytes differs.
        using var pack = new VFSPacker(packPath);
        using var zip = ZipFile.OpenRead(zipPath);
        var rates = Measure(orders, totalBytes,
            ("pack", i => pack.Read(names[i])!.Length),
            ("zip (stored)", i =>
            {
                var entry = zip.GetEntry(names[i])!;
                var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Length);
                using var stream = entry.Open();
                stream.ReadExactly(bytes);
                return bytes.Length;
            }),
            ("loose files", i =>
            {
                using var file = File.OpenHandle(Path.Combine(looseRoot, names[i]));
                var bytes = GC.AllocateUninitializedArray<byte>((int)RandomAccess.GetLength(file));
                // A read may return fewer bytes than asked for; that throws here instead of
                // counting as a fast read.
                return RandomAccess.Read(file, bytes, 0) == bytes.Length ? bytes.Length : throw new EndOfStreamException(names[i]);
            }));

        Console.WriteLine($"read: pack / zip   = {rates[0] / rates[1]:F2} x  (target >= 2)");
        Console.WriteLine($"read: pack / loose = {rates[0] / rates[2]:F2} x  (target >= 1)");
    }

    /// <summary>Rounds take the contenders in turn, so a burst of load on the machine hits them alike.</summary>
    private static double[] Measure(int[][] orders, long totalBytes, params (string What, Func<int, int> Read)[] contenders)
    {
        var best = contenders.Select(_ => double.MaxValue).ToArray();
        foreach (var order in orders)
        {
            for (var c = 0; c < contenders.Length; c++)
            {
                var (what, read) = contenders[c];
                var watch = Stopwatch.StartNew();
                long bytes = 0;
                foreach (var i in order)
                {
                    bytes += read(i);
                }
                watch.Stop();
                // The delegates return lengths, so a contender that read too little stops the run
                // before its time is kept.
                if (bytes != totalBytes)
                {
                    throw new InvalidOperationException($"{what} read {bytes} bytes, expected {totalBytes}");
                }
                best[c] = Math.Min(best[c], watch.Elapsed.TotalSeconds);
            }
        }
        var rates = new double[contenders.Length];
        for (var c = 0; c < contenders.Length; c++)
        {
            // Rates, not times, so a higher ratio favours the pack: 20,000 files in 0.5 s give
            // 40,000 files/s.
            rates[c] = orders[0].Length / best[c];
            Console.WriteLine($"read: {contenders[c].What,-14} {rates[c],10:F0} files/s  ({best[c] * 1000:F0} ms per {orders[0].Length} files)");
        }
        return rates;
    }
}
