using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

// Process start to "UpdateCLR"."Start" of HelloGame (offline mode, current local "Dll" pack,
// headless), against a bare dotnet process that prints one line and exits, alternating in one run.
// Each figure is the time from Process.Start to the process's marker line on standard output.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var root = FindRoot();
var work = Path.Combine(root, ".out", "bench-startup");
Directory.CreateDirectory(work);

Console.WriteLine("Building (Release) ...");
foreach (var project in new[] { "src/GameShell.App", "src/GameShell.Tools", "samples/HelloGame", "bench/BareProcess" })
{
    Run("dotnet", ["build", Path.Combine(root, project), "-c", "Release", "-nologo", "-v", "q"], root);
}
var appDll = Path.Combine(root, "src/GameShell.App/bin/Release/net10.0/GameShell.App.dll");
var toolDll = Path.Combine(root, "src/GameShell.Tools/bin/Release/net10.0/GameShell.Tools.dll");
var bareDll = Path.Combine(root, "bench/BareProcess/bin/Release/net10.0/BareProcess.dll");
var gameDll = Path.Combine(root, "samples/HelloGame/bin/Release/net10.0/HelloGame.dll");

// The sample app build in offline mode, and a data folder that already holds the current pack.
var app = Path.Combine(work, "app");
if (Directory.Exists(app))
{
    Directory.Delete(app, recursive: true);
}
CopyFolder(Path.Combine(root, "samples/app"), app);
OfflineScene(Path.Combine(app, "scene.json"));
var data = Path.Combine(work, "data");
Directory.CreateDirectory(Path.Combine(data, "vfs"));
Run("dotnet", [toolDll, "dll-pack", "--assembly", gameDll, "--version", "1", "-o", Path.Combine(data, "vfs", "Dll")], root);

const string marker = "HelloGame running from Dll pack version";
string[] appArgs = [appDll, "--app", app, "--data", data, "--headless", "--frames", "3", "--spans"];
// One warm-up of each fills the disk cache, as on a machine that has run both before.
Time(["dotnet", bareDll], "bare process up");
var spans = Time(["dotnet", .. appArgs], marker).Output;

var bare = new List<double>();
var shell = new List<double>();
for (var i = 0; i < runs; i++)
{
    bare.Add(Time(["dotnet", bareDll], "bare process up").Milliseconds);
    shell.Add(Time(["dotnet", .. appArgs], marker).Milliseconds);
}
var bareMedian = Median(bare);
var shellMedian = Median(shell);
Console.WriteLine();
Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, alternating"));
Console.WriteLine(FormattableString.Invariant($"bare dotnet process, start to its line:        median {bareMedian,8:F1} ms (min {bare.Min():F1}, max {bare.Max():F1})"));
Console.WriteLine(FormattableString.Invariant($"GameShell, start to UpdateCLR.Start (offline): median {shellMedian,8:F1} ms (min {shell.Min():F1}, max {shell.Max():F1})"));
Console.WriteLine(FormattableString.Invariant($"ratio GameShell / bare: {shellMedian / bareMedian:F2} (target <= 2.00)"));
Console.WriteLine();
Console.WriteLine("Start-up spans of the time recorder (last warm-up run):");
foreach (var line in spans.Split('\n').Where(l => l.StartsWith("span ", StringComparison.Ordinal)))
{
    Console.WriteLine("  " + line.TrimEnd());
}

// Starts the process and returns the time until a line containing the marker appears on stdout;
// the process then runs to its end.
(double Milliseconds, string Output) Time(string[] command, string lineMarker)
{
    var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
    foreach (var a in command.Skip(1))
    {
        info.ArgumentList.Add(a);
    }
    var output = new StringBuilder();
    var seen = new ManualResetEventSlim();
    var clock = Stopwatch.StartNew();
    double at = -1;
    using var process = new Process { StartInfo = info };
    process.OutputDataReceived += (_, e) =>
    {
        if (e.Data == null)
        {
            return;
        }
        lock (output)
        {
            if (at < 0 && e.Data.Contains(lineMarker, StringComparison.Ordinal))
            {
                at = clock.Elapsed.TotalMilliseconds;
                seen.Set();
            }
            output.AppendLine(e.Data);
        }
    };
    process.Start();
    process.BeginOutputReadLine();
    var errors = process.StandardError.ReadToEndAsync();
    if (!seen.Wait(TimeSpan.FromSeconds(60)))
    {
        process.Kill(entireProcessTree: true);
        throw new TimeoutException($"{string.Join(" ", command)} printed no \"{lineMarker}\" within 60 s:\n{output}\n{errors.Result}");
    }
    process.WaitForExit();
    return (at, output.ToString());
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static void Run(string file, string[] arguments, string directory)
{
    var info = new ProcessStartInfo(file) { WorkingDirectory = directory };
    foreach (var a in arguments)
    {
        info.ArgumentList.Add(a);
    }
    using var process = Process.Start(info)!;
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"{file} {string.Join(" ", arguments)} failed with {process.ExitCode}");
    }
}

// The scene's Driver carries AppConfig as Base64 JSON; the benchmark wants update type None.
static void OfflineScene(string path)
{
    var text = File.ReadAllText(path);
    var match = Regex.Match(text, "\"AppConfig\": \"([^\"]+)\"");
    var config = JsonNode.Parse(Convert.FromBase64String(match.Groups[1].Value))!.AsObject();
    config["UpdateType"] = 0;
    var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(config.ToJsonString()));
    File.WriteAllText(path, text.Replace(match.Groups[1].Value, encoded, StringComparison.Ordinal));
}

static void CopyFolder(string from, string to)
{
    foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
    {
        var target = Path.Combine(to, Path.GetRelativePath(from, file));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(file, target, overwrite: true);
    }
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "GameShell.sln")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("Run from inside the repository.");
}
