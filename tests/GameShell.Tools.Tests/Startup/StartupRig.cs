using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Timing;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// A whole start-up against a real loopback CDN: hot-update versions published with the tool into
/// a CDN folder served as static files over HTTP, and a headless engine whose scene holds a Driver
/// with a given application configuration. Engines run on a manual clock; frames are stepped until
/// a condition holds, with real time given to the network between them.
/// </summary>
internal sealed partial class StartupRig : IDisposable
{
    public const string AppVersion = "1.0.0";

    private WebApplication? _server;
    private ShellLaunch? _launch;
    private FrameLoop? _loop;
    private LogCapture? _log;

    public StartupRig()
    {
        Tool.Ok("keygen", "-o", Tool.PathOf("keys"));
        PublicKey = Regex.Match(Tool.Out, "ResVersionPublicKey: (\\S+)").Groups[1].Value;
        Directory.CreateDirectory(StreamingAssets);
        Directory.CreateDirectory(Resources);
    }

    public ToolRun Tool { get; } = new();

    /// <summary>The log of the current start; each start takes a new one.</summary>
    public LogCapture Log => _log ?? throw new InvalidOperationException("Start the app first.");

    public string PublicKey { get; }

    public string KeyPath => Tool.PathOf("keys/" + Commands.KeygenCommand.PrivateKeyFileName);

    /// <summary>The CDN root folder; the platform folder "Android" is below it.</summary>
    public string Cdn => Tool.PathOf("cdn");

    public string Manifest => Path.Combine(Cdn, "Android", "config", ConfigManager.ResVersionConfigName);

    public string DataDir => Tool.PathOf("data");

    public string LocalPack => Path.Combine(DataDir, "vfs", VFSPackerNames.Dll);

    public string LocalPatch => Path.Combine(DataDir, "vfs", VFSPackerNames.Dll + "_patch");

    public string BaseUrl { get; private set; } = "";

    /// <summary>Paths (with query) asked of the CDN, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Errors the engine reported (an error ends the start-up frame task).</summary>
    public List<string> Failures { get; } = [];

    /// <summary>Answers a request itself when it returns a task (none: faulted or served as below).</summary>
    public Func<HttpContext, Task?>? Answer { get; set; }

    /// <summary>Answers a request with the status it returns instead of serving the file (none: served).</summary>
    public Func<HttpContext, int?>? Fault { get; set; }

    /// <summary>The body of a faulted answer, sent as a web page (none: empty).</summary>
    public string? FaultPage { get; set; }

    public Engine Engine => _launch?.Engine ?? throw new InvalidOperationException("Start the app first.");

    /// <summary>The current start's outcome, as the app reads it.</summary>
    public ShellLaunch Launch => _launch ?? throw new InvalidOperationException("Start the app first.");

    private string StreamingAssets => Tool.PathOf("app/StreamingAssets");

    /// <summary>The "Dll" pack the app package ships (after <see cref="Package"/>).</summary>
    public string PackagedPack => Path.Combine(StreamingAssets, "vfs", VFSPackerNames.Dll);

    private string Resources => Tool.PathOf("app/Resources");

    /// <summary>The entry's line for version <paramref name="version"/>.</summary>
    public static string EntryLine(int version) => HotUpdateAssemblies.EntryLine(AssemblyName(version));

    /// <summary>The one hot-update assembly of version <paramref name="version"/>, named so its entry tells the version.</summary>
    public string Assembly(int version)
    {
        var path = Tool.PathOf($"build{version}/Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, HotUpdateAssemblies.WithEntry(AssemblyName(version)));
        return path;
    }

    public void Publish(int version, params string[] options) => Tool.Ok(PublishArgs(version, options));

    /// <summary>The command line that publishes version <paramref name="version"/> of the sample to <see cref="Cdn"/>.</summary>
    public string[] PublishArgs(int version, params string[] options) =>
        ["publish", Cdn, "--assembly", Assembly(version), "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture), "--key", KeyPath, .. options];

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>, as a second CDN would hold it.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Ships version <paramref name="version"/> in the app package.</summary>
    public void Package(int version)
    {
        Directory.CreateDirectory(Path.Combine(StreamingAssets, "vfs"));
        Tool.Ok("dll-pack", "--assembly", Assembly(version), "--version", version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-o", Path.Combine(StreamingAssets, "vfs", VFSPackerNames.Dll));
    }

    /// <summary>Changes the published manifest and signs it again.</summary>
    public void EditManifest(Action<ResVersionConfig> edit)
    {
        var manifest = GameShell.Config.ToObject<ResVersionConfig>(File.ReadAllText(Manifest));
        edit(manifest);
        File.WriteAllText(Manifest, manifest.ToJson());
        Tool.Ok("sign", Manifest, "--key", KeyPath);
    }

    /// <summary>Serves <see cref="Cdn"/> on a free loopback port. With <paramref name="onlineForm"/> the
    /// CDN also answers the online manifest path ("/cdnconfig_SECONDS/.../config/VERSION/NAME") from
    /// the plain one, as a CDN rewrite rule would.</summary>
    public string ServeCdn(bool onlineForm = false)
    {
        var app = LoopbackWebApp.StartStaticFolder(Cdn, (context, next) =>
        {
            Requests.Enqueue(context.Request.Path + context.Request.QueryString);
            if (Answer?.Invoke(context) is { } answered)
            {
                return answered;
            }
            if (Fault?.Invoke(context) is { } status)
            {
                context.Response.StatusCode = status;
                if (FaultPage == null)
                {
                    return Task.CompletedTask;
                }
                context.Response.ContentType = "text/html";
                return context.Response.WriteAsync(FaultPage);
            }
            if (onlineForm)
            {
                var path = OnlineForm().Replace(context.Request.Path.Value ?? "", "/$1/config/$2");
                context.Request.Path = new PathString(path);
            }
            return next(context);
        });
        _server = app;
        BaseUrl = LoopbackWebApp.BaseUrl(app);
        return BaseUrl;
    }

    /// <summary>The application configuration of the sample, with the given CDN roots and update type, and the rig's key.</summary>
    public AppConfig AppConfig(UpdateType updateType, string? cdn = null, string? cdn2 = null) => new()
    {
        AppVersion = AppVersion,
        UpdateType = updateType,
        CDN = cdn ?? BaseUrl,
        CDN2 = cdn2 ?? cdn ?? BaseUrl,
        ResVersionPublicKey = PublicKey,
    };

    /// <summary>
    /// A new process, prepared as the app prepares one: fresh shell singletons, the app build with
    /// the Driver's scene, a new engine on the rig's data folder and manual clock, the scene loaded.
    /// </summary>
    public void Start(AppConfig config, Action<Engine>? beforeScene = null, string playMode = "OfflinePlayMode")
    {
        _log?.Dispose();
        TestProcess.Reset();
        _log = new LogCapture();
        var clock = new ManualClock();
        var build = AppBuild.Open(WriteAppBuild(config, playMode));
        _launch = ShellApp.Prepare(build, new ShellLaunchOptions { DataDirectory = DataDir, Clock = clock });
        _launch.Engine.UnhandledException += (where, ex) => Failures.Add($"{where}: {ex}");
        beforeScene?.Invoke(_launch.Engine);
        _loop = _launch.Start(new HeadlessHost(paced: false));
        _clock = clock;
    }

    /// <summary>Writes the scene beside the rig's package and resources, for the app run as a process (<c>--app</c>); returns that folder.</summary>
    public string WriteAppBuild(AppConfig config, string playMode = "OfflinePlayMode")
    {
        var app = Path.GetDirectoryName(StreamingAssets)!;
        File.WriteAllText(Path.Combine(app, AppBuild.SceneFileName), SceneJson(config, playMode));
        return app;
    }

    // The first scene: the Driver on the root, with the configuration and the default texts as its settings.
    private static string SceneJson(AppConfig config, string playMode)
    {
        var settings = new Dictionary<string, object?>
        {
            ["PlayMode"] = playMode,
            ["Version"] = "1.0",
            ["AppConfig"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(config.ToJson())),
            ["DriverLang"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(new DriverLangConfig().ToJson())),
        };
        var scene = new
        {
            sortingLayers = new[] { "Default", "TopLayer" },
            objects = new object[] { new { name = "URoot", components = new[] { new { type = "Driver", settings } } } },
        };
        return JsonSerializer.Serialize(scene);
    }

    /// <summary>Steps frames (1/60 s of engine time each, with a little real time for the network) until <paramref name="done"/> holds.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            _clock!.Advance(1.0 / 60);
            _loop!.RunFrame();
            if (done())
            {
                return true;
            }
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Runs until the entry of a version has run (or the start-up task ended without one) and says which.</summary>
    public int? RunStartup(int maxFrames = 3000)
    {
        RunUntil(() => Log.Infos.Any(l => l.StartsWith("UpdateCLR.Start ran in ", StringComparison.Ordinal)) || StartupEnded(), maxFrames);
        // A few more frames show that nothing else happens.
        RunUntil(() => false, 5);
        Assert.True(Failures.Count == 0, string.Join("\n", Failures));
        var line = Log.Infos.LastOrDefault(l => l.StartsWith("UpdateCLR.Start ran in ", StringComparison.Ordinal));
        return line == null ? null : int.Parse(line[("UpdateCLR.Start ran in " + "Hot").Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Requests whose path holds <paramref name="part"/>.</summary>
    public List<string> RequestsFor(string part) => Requests.Where(r => r.Contains(part, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The files of the data folder's "vfs" folder, in name order, without the shell's records beside
    /// the packs (digests, newest versions, the boot record) and the update lock.
    /// </summary>
    public List<string> VfsPackFiles() => Directory.GetFiles(Path.GetDirectoryName(LocalPack)!).Select(f => Path.GetFileName(f))
        .Where(f => f != GameShell.Driver.UpdateLockName && f != BootRecord.FileName && f != BootRecord.LockName && f != BootRecord.FileName + BootRecordFile.LockSuffix && !f.EndsWith(VFSPackHealth.DigestSuffix, StringComparison.Ordinal) && !f.EndsWith(VFSPackHealth.Sha256Suffix, StringComparison.Ordinal)
            && !f.EndsWith(VFSNewestVersion.Suffix, StringComparison.Ordinal))
        .Order(StringComparer.Ordinal).ToList();

    /// <summary>Span names the time recorder holds, in order.</summary>
    public List<string> Spans() => Launch.Recorder!.mList.Select(t => t.name ?? "").ToList();

    public void Dispose()
    {
        // A rig whose app ran only as a process touched nothing of this one (and may run beside other tests).
        if (_log != null)
        {
            _log.Dispose();
            TestProcess.Reset();
        }
        _server?.StopAsync().GetAwaiter().GetResult();
        (_server as IDisposable)?.Dispose();
        Tool.Dispose();
    }

    private ManualClock? _clock;

    private static string AssemblyName(int version) => "Hot" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The start-up frame task has ended; a closed "LoadDLL" span alone does not say so, since a
    // repair loads the code a second time after fetching the pack again.
    private static bool StartupEnded() => GameShell.Driver.inst?.StartupTaskEnded ?? false;

    [GeneratedRegex("^/cdnconfig_[0-9]+/(.+)/config/[^/]+/([^/]+)$")]
    private static partial Regex OnlineForm();
}
