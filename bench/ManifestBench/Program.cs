using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using GameShell;

// Reading a large manifest as the start-up does, each time in a fresh process, so that first-use
// costs count: the process reads the file, parses it and looks up 1,000 names, timing that with
// its own Stopwatch. The contenders take turns, the first of a round moving on each round:
// - shell: the shell's manifest reader from the bytes (as the start-up reads it), name index;
// - serializer: the serializer with build-time metadata from the bytes (the path before), name index;
// - two-pass: a JsonDocument pass that gives up at the lists, then the reflection serializer from
//   text, linear name searches;
// run from this benchmark published as players get the shell (self-contained, the runtime and the
// code in one composite ReadyToRun image), and published for the installed runtime with the
// benchmark's and the shell's own assemblies precompiled (ReadyToRun, not composite).
const int Lookups = 1000;
if (args is ["child", var which, var file])
{
    Console.WriteLine(Child(which, file).ToString("F2", CultureInfo.InvariantCulture));
    return 0;
}
var entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 11;
var work = Path.Combine(Path.GetTempPath(), $"gameshell-manifestbench-{Environment.ProcessId}");
var path = Path.Combine(work, $"manifest-{entries}.json");
Directory.CreateDirectory(work);
try
{
    var project = ProjectFolder(AppContext.BaseDirectory);
    var rid = RuntimeInformation.RuntimeIdentifier;
    Console.WriteLine($"Publishing the benchmark for {rid}: self-contained composite, and ReadyToRun for the installed runtime ...");
    var player = Publish(project, Path.Combine(work, "player"), "--self-contained", "true", "-p:PublishReadyToRunComposite=true");
    var installed = Publish(project, Path.Combine(work, "installed"), "--self-contained", "false");
    string[] playerCommand = [Path.Combine(player, "ManifestBench")];
    string[] installedCommand = ["dotnet", Path.Combine(installed, "ManifestBench.dll")];
    File.WriteAllBytes(path, Manifest(entries));
    Console.WriteLine(FormattableString.Invariant($"manifest: {entries} patch entries, {new FileInfo(path).Length / 1024.0 / 1024.0:F1} MiB; {rounds} rounds, fresh process each; load average {LoadAverage()}"));
    (string Label, string[] Command, string Which)[] contenders =
    [
        ("shell reader, player build (composite):", playerCommand, "shell"),
        ("serializer, build-time metadata, player build:", playerCommand, "serializer"),
        ("two-pass (JsonDocument, reflection, linear), player build:", playerCommand, "two-pass"),
        ("shell reader, ReadyToRun on the installed runtime:", installedCommand, "shell"),
        ("serializer, build-time metadata, installed runtime:", installedCommand, "serializer"),
    ];
    var figures = contenders.Select(_ => new List<double>()).ToArray();
    // One of each first fills the disk cache.
    foreach (var c in contenders)
    {
        Spawn(c.Command, c.Which, path);
    }
    for (var round = 0; round < rounds; round++)
    {
        for (var k = 0; k < contenders.Length; k++)
        {
            var i = (round + k) % contenders.Length;
            figures[i].Add(Spawn(contenders[i].Command, contenders[i].Which, path));
        }
    }
    for (var i = 0; i < contenders.Length; i++)
    {
        Console.WriteLine(FormattableString.Invariant(
            $"{contenders[i].Label,-60} {figures[i].Min(),7:F1} / {Median(figures[i]),7:F1} / {figures[i].Max(),7:F1} ms (min / median / max)"));
    }
    Console.WriteLine(FormattableString.Invariant(
        $"player build: ratio serializer / shell reader {Median(figures[1]) / Median(figures[0]):F2}; shell reader median {Median(figures[0]):F1} ms (target <= 150 ms); load average {LoadAverage()}"));
}
finally
{
    if (Directory.Exists(work))
    {
        Directory.Delete(work, recursive: true);
    }
}
return 0;

static double Child(string which, string file)
{
    var clock = Stopwatch.StartNew();
    var names = new string[Lookups];
    for (var i = 0; i < names.Length; i++)
    {
        names[i] = string.Create(CultureInfo.InvariantCulture, $"Dll_Patch_{i * 97}_100000");
    }
    var found = 0;
    if (which == "two-pass")
    {
        var text = File.ReadAllText(file);
        using (JsonDocument.Parse(text))
        {
            // The two-pass reader parses the text once, refuses the lists, and goes on below.
        }
        var options = new JsonSerializerOptions { IncludeFields = true };
        var manifest = JsonSerializer.Deserialize<ResVersionConfig>(text, options)!;
        foreach (var name in names)
        {
            found += manifest.Patchs!.Find(c => c.Name == name) != null ? 1 : 0;
        }
    }
    else
    {
        var bytes = File.ReadAllBytes(file);
        var manifest = which == "shell"
            ? ResVersionConfigReader.Read(bytes)
            : JsonSerializer.Deserialize(bytes, BenchJsonContext.Default.ResVersionConfig)!;
        foreach (var name in names)
        {
            found += manifest.GetConfig(name) != null ? 1 : 0;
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

static string ProjectFolder(string from)
{
    for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "ManifestBench.csproj")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("Run the benchmark from its build folder: dotnet run -c Release --project bench/ManifestBench");
}

// Publishes the benchmark with ReadyToRun code into OUTPUT (its build files beside it); returns OUTPUT.
static string Publish(string project, string output, params string[] options)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-p:PublishReadyToRun=true",
        "-o", output, "--artifacts-path", output + ".build", "-nologo", "-v", "q" }.Concat(options))
    {
        info.ArgumentList.Add(a);
    }
    using var process = Process.Start(info)!;
    var errors = process.StandardError.ReadToEndAsync();
    var printed = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"dotnet publish failed:\n{printed}\n{errors.Result}");
    }
    return output;
}

static double Spawn(string[] command, string which, string file)
{
    var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true };
    foreach (var a in command.Skip(1).Concat(["child", which, file]))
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

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

/// <summary>The serializer's build-time metadata for the manifest, as the shell had it for its records.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(ResVersionConfig))]
internal sealed partial class BenchJsonContext : JsonSerializerContext
{
}
