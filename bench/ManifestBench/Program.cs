using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using GameShell;

// Reading a large manifest as the start-up does, each time in a fresh process (first use of the
// serializer included): the shell's reader (bytes, build-time metadata, name index) against the
// earlier one (a JsonDocument pass that gives up at the lists, then the reflection serializer from
// text, linear name searches), taking turns. Each process reads the file, parses it and looks up
// 1,000 names; the figure is its own Stopwatch time for that.
const int Lookups = 1000;
if (args is ["child", var which, var file])
{
    Console.WriteLine(Child(which, file).ToString("F2", CultureInfo.InvariantCulture));
    return 0;
}
var entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 11;
var path = Path.Combine(Path.GetTempPath(), $"gameshell-manifest-{entries}.json");
File.WriteAllBytes(path, Manifest(entries));
try
{
    Console.WriteLine(FormattableString.Invariant($"manifest: {entries} patch entries, {new FileInfo(path).Length / 1024.0 / 1024.0:F1} MiB; {rounds} rounds, fresh process each"));
    var shell = new List<double>();
    var earlier = new List<double>();
    // One of each first fills the disk cache.
    Spawn("shell", path);
    Spawn("earlier", path);
    for (var i = 0; i < rounds; i++)
    {
        shell.Add(Spawn("shell", path));
        earlier.Add(Spawn("earlier", path));
    }
    Report("shell reader (bytes, generated metadata, index):", shell);
    Report("earlier reader (JsonDocument, reflection, linear):", earlier);
    Console.WriteLine(FormattableString.Invariant($"ratio earlier / shell: {Median(earlier) / Median(shell):F2}; shell median {Median(shell):F1} ms (target <= 150 ms)"));
}
finally
{
    File.Delete(path);
}
return 0;

static double Child(string which, string file)
{
    var clock = Stopwatch.StartNew();
    var names = Enumerable.Range(0, Lookups).Select(i => $"Dll_Patch_{i * 97}_100000").ToArray();
    var found = 0;
    if (which == "shell")
    {
        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllBytes(file));
        foreach (var name in names)
        {
            found += manifest.GetConfig(name) != null ? 1 : 0;
        }
    }
    else
    {
        var text = File.ReadAllText(file);
        using (JsonDocument.Parse(text))
        {
            // The earlier reader parsed the text once, refused the lists, and went on below.
        }
        var options = new JsonSerializerOptions { IncludeFields = true };
        var manifest = JsonSerializer.Deserialize<ResVersionConfig>(text, options)!;
        foreach (var name in names)
        {
            found += manifest.Patchs!.Find(c => c.Name == name) != null ? 1 : 0;
        }
    }
    if (found == 0)
    {
        throw new InvalidOperationException("no name was found: the manifest is not what the benchmark wrote");
    }
    return clock.Elapsed.TotalMilliseconds;
}

static byte[] Manifest(int entries)
{
    var text = new StringBuilder("{\"ResVersion\":\"1\",\"Packers\":[{\"Name\":\"Dll_Packer_100000\",\"Size\":1000,\"MD5\":\"0123456789abcdef0123456789abcdef\",\"PackName\":\"Dll\",\"Version\":100000,\"SplitCount\":0}],\"Patchs\":[");
    for (var i = 0; i < entries; i++)
    {
        text.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
            $"{{\"Name\":\"Dll_Patch_{i}_100000\",\"Size\":{1000 + i},\"MD5\":\"{i:x32}\"}}");
    }
    return Encoding.UTF8.GetBytes(text.Append("]}").ToString());
}

static double Spawn(string which, string file)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
    foreach (var a in new[] { typeof(Config).Assembly.Location.Replace("GameShell.dll", "ManifestBench.dll", StringComparison.Ordinal), "child", which, file })
    {
        info.ArgumentList.Add(a);
    }
    using var process = Process.Start(info)!;
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"the {which} reader failed: {output}");
    }
    return double.Parse(output.Trim(), CultureInfo.InvariantCulture);
}

static void Report(string label, List<double> figures) =>
    Console.WriteLine(FormattableString.Invariant($"{label,-52} {figures.Min(),7:F1} / {Median(figures),7:F1} / {figures.Max(),7:F1} ms (min / median / max)"));

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
