using System.Diagnostics;

namespace GameShell.Bench;

/// <summary>
/// Opening a pack and reading one file, which loads the whole file table, for tables of 10k, 100k
/// and 1M entries: the pack reader against the earlier per-field table loader, taking turns.
/// </summary>
internal static class TableBench
{
    private const int Rounds = 11;

    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        Console.WriteLine($"table: open + first read, {Rounds} rounds taking turns (min / median / max)");
        foreach (var count in new[] { 10_000, 100_000, 1_000_000 })
        {
            var path = Path.Combine(dir, $"pack{count}");
            var names = Enumerable.Range(0, count).Select(i => $"dir{i % 100:D2}/file{i:D7}.bytes").ToArray();
            new VFSPackWriter(1, VFSPackType.Packer, null, names.Select(n => new VFSFile { FileName = n, Size = 1 }))
                .Write(path, (_, output) => output.WriteByte(7));
            var probe = names[count / 2];
            var pack = new List<double>();
            var earlier = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                pack.Add(Time(() =>
                {
                    using var p = new VFSPacker(path);
                    return p.Read(probe);
                }));
                earlier.Add(Time(() =>
                {
                    using var p = new EarlierTableReader(path);
                    return p.Read(probe);
                }));
            }
            var (now, before) = (Spread.Of(pack), Spread.Of(earlier));
            Console.WriteLine($"table: {count,9:N0} entries  pack {now.Ms}  earlier {before.Ms}");
            Console.WriteLine($"table: {count,9:N0} entries  per entry {now.Median / count * 1e9:F0} ns vs {before.Median / count * 1e9:F0} ns;"
                + $" earlier / pack = {before.Median / now.Median:F2} x (median; target >= 2 at 100k)");
            File.Delete(path);
        }
    }

    private static double Time(Func<byte[]?> openAndRead)
    {
        // Each turn starts with a clean heap, so neither contender pays for the other's garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        if (openAndRead() is not [7])
        {
            throw new InvalidOperationException("the probe file did not read back");
        }
        return watch.Elapsed.TotalSeconds;
    }
}
