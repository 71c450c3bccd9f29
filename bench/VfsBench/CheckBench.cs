using System.Diagnostics;

namespace GameShell.Bench;

/// <summary>
/// The start-up's check of a 64 MiB "Dll" pack at both levels, taking turns: structure only (header
/// and table) and structure plus the MD5 of the whole file against the digest recorded beside it.
/// The file is in the page cache, as on every start after the first one since boot.
/// </summary>
internal static class CheckBench
{
    private const int Rounds = 11;
    private const int Files = 64;
    private const int FileSize = 1 << 20;

    public static void Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, VFSPackerNames.Dll);
        var random = new Random(1);
        var data = new byte[FileSize];
        new VFSPackWriter(2, VFSPackType.Packer, null,
                Enumerable.Range(0, Files).Select(i => new VFSFile { FileName = $"Game{i:D2}.dll", Size = FileSize }))
            .Write(path, (_, output) =>
            {
                random.NextBytes(data);
                output.Write(data);
            });
        VFSPackHealth.Record(path, VFSPackHealth.Md5Of(path));
        Console.WriteLine($"check: a {new FileInfo(path).Length / (1 << 20)} MiB pack, {Rounds} rounds taking turns (min / median / max)");
        var structure = new List<double>();
        var digest = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            structure.Add(Time(path, VFSCheckLevel.Structure));
            digest.Add(Time(path, VFSCheckLevel.Digest));
        }
        var (s, d) = (Spread.Of(structure), Spread.Of(digest));
        Console.WriteLine($"check: structure {s.Ms}");
        Console.WriteLine($"check: digest    {d.Ms}  ({(d.Median - s.Median) * 1000:F1} ms more per start, median)");
        File.Delete(path);
        File.Delete(path + VFSPackHealth.DigestSuffix);
    }

    private static double Time(string path, VFSCheckLevel level)
    {
        var watch = Stopwatch.StartNew();
        if (VFSPackHealth.FindFault(path, level) is { } fault)
        {
            throw new InvalidOperationException(fault);
        }
        return watch.Elapsed.TotalSeconds;
    }
}
