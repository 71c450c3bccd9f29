using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

/// <summary>
/// What the start-up runs need, built once: the shell as a Release build and as the player build
/// ("gameshell app publish": the self-contained, precompiled launcher players get), the sample
/// app build switched to offline mode with a data folder that holds HelloGame's current "Dll"
/// pack, and for host mode the unchanged sample app build with its own data folder and a CDN
/// folder whose signed manifest names that same pack, so a start-up fetches the manifest and its
/// signature only.
/// </summary>
internal sealed class StartupRig
{
    public const string EntryMarker = "HelloGame running from Dll pack version";
    public const string BareMarker = "bare process up";

    public const string LauncherName = "HelloGame";

    private StartupRig(string root)
    {
        Root = root;
        Work = Path.Combine(root, ".out", "bench-startup");
        Timer = new ProcessTimer(root);
    }

    public string Root { get; }

    public string Work { get; }

    public ProcessTimer Timer { get; }

    public string ToolDll => Path.Combine(Root, "src/GameShell.Tools/bin/Release/net10.0/GameShell.Tools.dll");

    public string CdnDir => Path.Combine(Work, "cdn");

    public string PlayerBuild => Path.Combine(Work, "player");

    /// <summary>The same player build made with --invariant-globalization.</summary>
    public string InvariantBuild => Path.Combine(Work, "player-invariant");

    /// <summary>The yardstick: a self-contained hello for this machine, as a player build is self-contained.</summary>
    public string[] Bare => [Path.Combine(Work, "bare", "BareProcess")];

    /// <summary>Offline, the shell's framework-dependent Release build run by dotnet.</summary>
    public string[] ReleaseOffline => ["dotnet", Path.Combine(ShellBuild, "GameShell.App.dll"), .. PlayerOfflineIn("app", "data-release")[1..]];

    public string[] PlayerOffline => PlayerOfflineIn("app", "data");

    /// <summary>Offline with the game's code precompiled in its pack (dll-pack --precompile).</summary>
    public string[] PlayerOfflinePrecompiled => PlayerOfflineIn("app", "data-precompiled");

    public string[] InvariantOffline => [Path.Combine(InvariantBuild, LauncherName), .. PlayerOfflineIn("app", "data-invariant")[1..]];

    /// <summary>The player build offline as at a data folder's first start: its JIT profile is deleted before each run.</summary>
    public string[] PlayerOfflineFirst => PlayerOfflineIn("app", "data-first");

    /// <summary>Deletes the JIT profile the last run of <see cref="PlayerOfflineFirst"/> kept.</summary>
    public void ForgetFirstProfile() => File.Delete(Path.Combine(Work, "data-first", "startup.jitprofile"));

    private string ShellBuild => Path.Combine(Root, "src/GameShell.App/bin/Release/net10.0");

    private string Launcher => Path.Combine(PlayerBuild, LauncherName);

    /// <summary>The player build offline on the app build and data folder of those names in <see cref="Work"/>.</summary>
    public string[] PlayerOfflineIn(string app, string data) =>
        [Launcher, "--app", Path.Combine(Work, app), "--data", Path.Combine(Work, data), "--headless", "--frames", "3", "--spans"];

    /// <summary>The player build in host mode against the CDN at <paramref name="cdnUrl"/>; enough frames for the manifest to arrive (the run is timed to the entry's line, not to its end).</summary>
    public string[] PlayerHost(string cdnUrl, string app = "host-app", string data = "host-data") =>
        [Launcher, "--app", Path.Combine(Work, app), "--data", Path.Combine(Work, data), "--cdn", cdnUrl, "--headless", "--frames", "600", "--spans"];

    public static StartupRig Prepare()
    {
        var rig = new StartupRig(FindRoot());
        rig.Build();
        return rig;
    }

    private void Build()
    {
        Directory.CreateDirectory(Work);
        Console.WriteLine("Building (Release) ...");
        foreach (var project in new[] { "src/GameShell.App", "src/GameShell.Tools", "samples/HelloGame" })
        {
            Timer.Run("dotnet", "build", Path.Combine(Root, project), "-c", "Release", "-nologo", "-v", "q");
        }
        Timer.Run("dotnet", "publish", Path.Combine(Root, "bench/BareProcess"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
            "--self-contained", "-o", Fresh("bare"), "-nologo", "-v", "q");
        var gameDll = Path.Combine(Root, "samples/HelloGame/bin/Release/net10.0/HelloGame.dll");

        var app = Fresh("app");
        CopyFolder(Path.Combine(Root, "samples/app"), app);
        OfflineScene(Path.Combine(app, "scene.json"));
        var data = Fresh("data");
        Directory.CreateDirectory(Path.Combine(data, "vfs"));
        Timer.Run("dotnet", ToolDll, "dll-pack", "--assembly", gameDll, "--version", "1", "-o", Path.Combine(data, "vfs", "Dll"));
        // Each variant keeps its own JIT profile in its data folder, as each install does.
        foreach (var copy in new[] { "data-release", "data-invariant", "data-first" })
        {
            CopyFolder(data, Fresh(copy));
        }
        var precompiled = Fresh("data-precompiled");
        Directory.CreateDirectory(Path.Combine(precompiled, "vfs"));
        Timer.Run("dotnet", ToolDll, "dll-pack", "--assembly", gameDll, "--version", "1", "-o", Path.Combine(precompiled, "vfs", "Dll"),
            "--precompile", RuntimeInformation.RuntimeIdentifier, "--shell", ShellBuild);

        Console.WriteLine($"Making the player build for {RuntimeInformation.RuntimeIdentifier} (gameshell app publish) ...");
        Timer.Run("dotnet", ToolDll, "app", "publish", "--app", app, "--rid", RuntimeInformation.RuntimeIdentifier, "-o", PlayerBuild,
            "--shell", ShellBuild, "--name", LauncherName, "--no-zip");
        Timer.Run("dotnet", ToolDll, "app", "publish", "--app", app, "--rid", RuntimeInformation.RuntimeIdentifier, "-o", InvariantBuild,
            "--shell", ShellBuild, "--name", LauncherName, "--no-zip", "--invariant-globalization");
        var files = Directory.GetFiles(PlayerBuild, "*", SearchOption.AllDirectories);
        Console.WriteLine(FormattableString.Invariant(
            $"player build: {files.Sum(f => new FileInfo(f).Length) / 1048576.0:F1} MiB in {files.Length} files"));

        // Host mode: the same pack published as version 1, signed with the sample's development
        // key (the one the sample's AppConfig trusts).
        CopyFolder(Path.Combine(Root, "samples/app"), Fresh("host-app"));
        Fresh("cdn");
        Timer.Run("dotnet", ToolDll, "publish", CdnDir, "--assembly", gameDll, "--version", "1",
            "--key", Path.Combine(Root, "samples/dev-keys/DEVELOPMENT-ONLY.manifest-signing.key.pem"));
        var hostData = Fresh("host-data");
        Directory.CreateDirectory(Path.Combine(hostData, "vfs"));
        File.Copy(Path.Combine(data, "vfs", "Dll"), Path.Combine(hostData, "vfs", "Dll"));
        // The build "against FOLDER" compares with keeps its own JIT profile.
        CopyFolder(hostData, Fresh("host-data-other"));
    }

    /// <summary>
    /// Copies of the offline and the host-mode app builds and data folders ("reports-app",
    /// "reports-data", "reports-host-app", "reports-host-data") whose AppConfig sends start-up
    /// reports to <paramref name="reportUrl"/>; each data folder already holds the hundred records
    /// its "reports" folder keeps at most, so every start also pushes the oldest out.
    /// </summary>
    public void PrepareReports(string reportUrl)
    {
        foreach (var (from, to) in new[] { ("app", "reports-app"), ("data", "reports-data"), ("host-app", "reports-host-app"), ("host-data", "reports-host-data") })
        {
            CopyFolder(Path.Combine(Work, from), Fresh(to));
        }
        foreach (var data in new[] { "reports-data", "reports-host-data" })
        {
            var reports = Directory.CreateDirectory(Path.Combine(Work, data, "reports")).FullName;
            for (var i = 0; i < 100; i++)
            {
                var id = i.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
                File.WriteAllText(Path.Combine(reports, FormattableString.Invariant($"20261230T{i:D6}0000000Z-{id}.json")),
                    FormattableString.Invariant($"{{\"id\":\"{id}\",\"startedAt\":\"2026-12-30T00:00:00Z\",\"outcome\":\"running\"}}"));
            }
        }
        foreach (var app in new[] { "reports-app", "reports-host-app" })
        {
            EditAppConfig(Path.Combine(Work, app, "scene.json"), config => config["StartupReportUrl"] = reportUrl);
        }
    }

    /// <summary>
    /// Times a host-mode run. Without <paramref name="toItsEnd"/> it is ended at the entry's line
    /// rather than after all its frames (seconds of the game's loading view); with it, the run's
    /// spans are in its output, and the run fails when they show a pack download: then the data
    /// folder's pack was not the published one.
    /// </summary>
    public (double Milliseconds, string Output) TimeHost(string cdnUrl, bool toItsEnd = false)
    {
        var run = Timer.Time(PlayerHost(cdnUrl), EntryMarker, endAtMarker: !toItsEnd);
        if (toItsEnd && run.Output.Contains("span StartDownLoaderDLL", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("host mode downloaded a pack: the data folder's pack is not the published one");
        }
        return run;
    }

    private string Fresh(string name)
    {
        var path = Path.Combine(Work, name);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        Directory.CreateDirectory(path);
        return path;
    }

    // Offline runs want update type None.
    private static void OfflineScene(string path) => EditAppConfig(path, config => config["UpdateType"] = 0);

    // The scene's Driver carries AppConfig as Base64 JSON.
    private static void EditAppConfig(string path, Action<JsonObject> edit)
    {
        var text = File.ReadAllText(path);
        var match = Regex.Match(text, "\"AppConfig\": \"([^\"]+)\"");
        var config = JsonNode.Parse(Convert.FromBase64String(match.Groups[1].Value))!.AsObject();
        edit(config);
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes(config.ToJsonString()));
        File.WriteAllText(path, text.Replace(match.Groups[1].Value, encoded, StringComparison.Ordinal));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string FindRoot()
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
}
