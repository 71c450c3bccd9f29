using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

// Process start to "UpdateCLR"."Start" of HelloGame (current local "Dll" pack, headless), against
// a bare dotnet process that prints one line and exits, alternating in one run: offline mode with
// the shell as a Release build and as published for this runtime (ReadyToRun), and host mode
// (published) against a loopback CDN served by "gameshell serve" whose signed manifest names the
// pack the data folder already holds, so the start-up fetches the manifest and its signature only.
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
// The form the shell ships in: published for this runtime, with precompiled (ReadyToRun) code.
var published = Path.Combine(work, "publish");
Run("dotnet", ["publish", Path.Combine(root, "src/GameShell.App"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
    "--self-contained", "false", "-o", published, "-nologo", "-v", "q"], root);
var publishedDll = Path.Combine(published, "GameShell.App.dll");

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

// Host mode: the same pack published as version 1 into a CDN folder, signed with the sample's
// development key (the one the sample's AppConfig trusts), and served on a free loopback port.
var hostApp = Path.Combine(work, "host-app");
if (Directory.Exists(hostApp))
{
    Directory.Delete(hostApp, recursive: true);
}
CopyFolder(Path.Combine(root, "samples/app"), hostApp);
var cdnDir = Path.Combine(work, "cdn");
if (Directory.Exists(cdnDir))
{
    Directory.Delete(cdnDir, recursive: true);
}
Run("dotnet", [toolDll, "publish", cdnDir, "--assembly", gameDll, "--version", "1",
    "--key", Path.Combine(root, "samples/dev-keys/DEVELOPMENT-ONLY.manifest-signing.key.pem")], root);
var hostData = Path.Combine(work, "host-data");
if (Directory.Exists(hostData))
{
    Directory.Delete(hostData, recursive: true);
}
Directory.CreateDirectory(Path.Combine(hostData, "vfs"));
File.Copy(Path.Combine(data, "vfs", "Dll"), Path.Combine(hostData, "vfs", "Dll"));
var cdn = Serve(toolDll, cdnDir, root, out var cdnUrl);

const string marker = "HelloGame running from Dll pack version";
string[] appArgs = ["--app", app, "--data", data, "--headless", "--frames", "3", "--spans"];
string[] buildCommand = ["dotnet", appDll, .. appArgs];
string[] publishedCommand = ["dotnet", publishedDll, .. appArgs];
// Enough frames for the manifest to arrive; the run is timed to the entry's line, not to its end.
string[] hostCommand = ["dotnet", publishedDll, "--app", hostApp, "--data", hostData, "--cdn", cdnUrl, "--headless", "--frames", "600", "--spans"];
// One warm-up of each fills the disk cache, as on a machine that has run them before.
Time(["dotnet", bareDll], "bare process up");
Time(buildCommand, marker);
var spans = Time(publishedCommand, marker).Output;
var hostSpans = Time(hostCommand, marker).Output;
if (hostSpans.Contains("span StartDownLoaderDLL", StringComparison.Ordinal))
{
    throw new InvalidOperationException("host mode downloaded a pack: the data folder's pack is not the published one");
}

var bare = new List<double>();
var build = new List<double>();
var shipped = new List<double>();
var host = new List<double>();
for (var i = 0; i < runs; i++)
{
    bare.Add(Time(["dotnet", bareDll], "bare process up").Milliseconds);
    build.Add(Time(buildCommand, marker).Milliseconds);
    shipped.Add(Time(publishedCommand, marker).Milliseconds);
    host.Add(Time(hostCommand, marker).Milliseconds);
}
var bareMedian = Median(bare);
Console.WriteLine();
Console.WriteLine(FormattableString.Invariant($"runs: {runs} each, alternating"));
Report("bare dotnet process, start to its line:", bare);
Report("GameShell Release build, start to UpdateCLR.Start (offline):", build);
Report("GameShell published (ReadyToRun), start to UpdateCLR.Start (offline):", shipped);
Report("GameShell published, start to UpdateCLR.Start (host mode, loopback CDN):", host);
Console.WriteLine(FormattableString.Invariant($"ratio Release build / bare: {Median(build) / bareMedian:F2}"));
Console.WriteLine(FormattableString.Invariant($"ratio published offline / bare: {Median(shipped) / bareMedian:F2} (min {shipped.Min() / bare.Min():F2}; target <= 1.80)"));
Console.WriteLine(FormattableString.Invariant($"ratio published host mode / bare: {Median(host) / bareMedian:F2} (min {host.Min() / bare.Min():F2}; target <= 2.50)"));
Console.WriteLine();
Console.WriteLine("Start-up spans of the time recorder (published, last warm-up run, offline):");
PrintSpans(spans);
Console.WriteLine("Start-up spans of the time recorder (published, last warm-up run, host mode):");
PrintSpans(hostSpans);
Stop(cdn);

static void PrintSpans(string output)
{
    foreach (var line in output.Split('\n').Where(l => l.StartsWith("span ", StringComparison.Ordinal)))
    {
        Console.WriteLine("  " + line.TrimEnd());
    }
}

// "gameshell serve" on a free port; the URL is the one it prints.
static Process Serve(string toolDll, string folder, string root, out string url)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
    foreach (var a in new[] { toolDll, "serve", folder, "--port", "0" })
    {
        info.ArgumentList.Add(a);
    }
    var process = Process.Start(info)!;
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    while (process.StandardOutput.ReadLine() is { } line)
    {
        var match = Regex.Match(line, "^serving .* on (http:\\S+)$");
        if (match.Success)
        {
            url = match.Groups[1].Value;
            // The server logs each request; reading on keeps its output from filling up.
            _ = Task.Run(process.StandardOutput.ReadToEnd);
            return process;
        }
    }
    throw new InvalidOperationException("gameshell serve did not start");
}

static void Stop(Process process)
{
    if (!process.HasExited)
    {
        process.Kill();
        process.WaitForExit();
    }
}

static void Report(string label, List<double> figures) =>
    Console.WriteLine(FormattableString.Invariant($"{label,-72} median {Median(figures),8:F1} ms (min {figures.Min():F1}, max {figures.Max():F1})"));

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
