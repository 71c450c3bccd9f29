using System.Collections.Concurrent;
using GameShell.Platform;
using GameShell.Platform.Storage;

namespace GameShell;

/// <summary>
/// The shell's state for one process: the configuration, the pack registry, the downloads and their
/// transfers, the CDN decision, the data paths, the loading views, the platform helpers, the
/// start-up time recorder and the update lock, with the pack layer's own state (the file hooks the
/// update writes through) in <see cref="PackFiles"/> and the engine layer's in <see cref="Platform"/>. The shell's static API reads it through
/// <see cref="Current"/>; the public static fields that compiled game code binds to stay fields,
/// and <see cref="Install"/> gives them a new process's values.
/// </summary>
public sealed class ShellRuntime
{
    private static ShellRuntime s_current = new(PlatformRuntime.Current, PacksRuntime.Current);

    private readonly ConcurrentDictionary<Type, Lazy<object>> _platforms = new();
    private ConfigManager? _config;
    private VFSManager? _packs;
    private DownLoadManager? _downloads;
    private DriverLoadView? _firstLoadingView;
    private GameLoadingView? _gameLoadingView;
    private PlatformHelper? _platformHelper;
    private DataPaths? _dataPaths;
    private StartupReports? _reports;

    /// <summary>A new process's state, with a new engine layer.</summary>
    public ShellRuntime()
        : this(new PlatformRuntime())
    {
    }

    /// <summary>A new process's state over the engine layer <paramref name="platform"/>.</summary>
    public ShellRuntime(PlatformRuntime platform)
        : this(platform, new PacksRuntime())
    {
    }

    private ShellRuntime(PlatformRuntime platform, PacksRuntime packFiles)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Platform = platform;
        PackFiles = packFiles;
    }

    /// <summary>The runtime of this process.</summary>
    public static ShellRuntime Current => Volatile.Read(ref s_current);

    /// <summary>The engine layer's state: the running engine, the log's sinks, the Java runtime.</summary>
    public PlatformRuntime Platform { get; }

    /// <summary>The start-up time recorder; its base time is the moment this runtime was made.</summary>
    public TimeRecorder TimeRecorder { get; } = new();

    /// <summary>How often this process decoded its configuration records and parsed pack tables.</summary>
    internal ShellCounters Counters => PackFiles.Counters;

    internal ConfigManager Config => _config ??= new ConfigManager();

    internal VFSManager Packs => _packs ??= new VFSManager();

    internal DownLoadManager Downloads => _downloads ??= new DownLoadManager();

    internal DriverLoadView FirstLoadingView => _firstLoadingView ??= new DriverLoadView();

    internal GameLoadingView GameLoadingView => _gameLoadingView ??= new GameLoadingView();

    internal PlatformHelper PlatformHelper => _platformHelper ??= new PlatformHelper();

    /// <summary>The start-up reports of this process: their records, writing and sending.</summary>
    internal StartupReports Reports => _reports ??= new StartupReports();

    /// <summary>CDN in use: 1 main, 2 fallback.</summary>
    internal int CdnType { get; set; } = DownLoadManager.MainCDN;

    /// <summary>The data directories set by a test or a tool; none means those of the running engine.</summary>
    internal DataPaths? DataPaths
    {
        get => _dataPaths;
        set
        {
            _dataPaths = value;
            VfsRootPath = null;
        }
    }

    /// <summary>The writable "vfs" folder once worked out.</summary>
    internal string? VfsRootPath { get; set; }

    internal Func<string, long> FreeSpace { get; set; } = VFSDownLoad.DiskFreeSpace;

    /// <summary>The pack layer's state: the file layer the update writes through and the system's file abilities.</summary>
    internal PacksRuntime PackFiles { get; }

    /// <summary>
    /// The data folder's update lock, held from the pack check to the mount. Kept per process: a
    /// start-up task that was stopped and started again takes its own lock over instead of waiting for itself.
    /// </summary>
    internal FileLock? UpdateLock { get; set; }

    /// <summary>The data folder's boot lock, held shared while this start's game code runs and is not ready yet (<see cref="RunningStarts"/>).</summary>
    internal FileLock? RunningLock { get; set; }

    /// <summary>
    /// Makes <paramref name="runtime"/> the process's runtime, with its engine layer, and puts the
    /// public static fields (the Driver's, the CDN decision's, the native inbox) back to a new
    /// process's values. What the replaced runtime holds open (live downloads, mounted packs, the
    /// update lock) is closed first.
    /// </summary>
    public static void Install(ShellRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var replaced = Current;
        if (!ReferenceEquals(replaced, runtime))
        {
            replaced.Close();
        }
        Volatile.Write(ref s_current, runtime);
        PlatformRuntime.Install(runtime.Platform);
        PacksRuntime.Install(runtime.PackFiles);
        Driver.UseDefaults(runtime);
        DownLoadManager.UseDefaults();
        PlatformMono.platformMono = null;
    }

    /// <summary>The one <typeparamref name="T"/> of this runtime, made on first use; a constructor that throws is tried again next time.</summary>
    internal T Single<T>(Func<T> make)
        where T : class =>
        (T)_platforms.GetOrAdd(typeof(T), _ => new Lazy<object>(() => make(), LazyThreadSafetyMode.PublicationOnly)).Value;

    /// <summary>
    /// What this runtime and the public static fields hold that a new process
    /// would not and that would reach into the next test: files held open, folders pointed at,
    /// replaced hooks or a changed CDN decision. Lazily made objects with nothing in them do not count.
    /// </summary>
    internal IEnumerable<string> LeftOverForTests()
    {
        if (_downloads is { downLoads.Count: > 0 })
        {
            yield return $"DownLoadManager holds {_downloads.downLoads.Count} live download(s)";
        }
        if (CdnType != DownLoadManager.MainCDN || DownLoadManager.FallBackTime != 0 || DownLoadManager.IsFallBackUrl)
        {
            yield return $"DownLoadManager CDN state is CDNType {CdnType}, FallBackTime {DownLoadManager.FallBackTime}, IsFallBackUrl {DownLoadManager.IsFallBackUrl}";
        }
        if (DownLoadManager.CDNChangeCallback != null)
        {
            yield return "DownLoadManager.CDNChangeCallback is set";
        }
        if (_downloads != null && _downloads.HasTransferFactoryReplaced)
        {
            yield return "DownLoadManager.TransferFactory is replaced";
        }
        if (_packs?.MountedCount > 0)
        {
            yield return $"VFSManager has {_packs.MountedCount} pack(s) or patch(es) mounted";
        }
        if (_dataPaths != null)
        {
            yield return "VFSDefine.DataPaths is set";
        }
        foreach (var line in PackFiles.LeftOverForTests())
        {
            yield return line;
        }
        if (!FreeSpace.Equals((Func<string, long>)VFSDownLoad.DiskFreeSpace))
        {
            yield return "VFSDownLoad.FreeSpace is replaced";
        }
        if (Driver.inst != null)
        {
            yield return "Driver.inst is set";
        }
        if (UpdateLock != null)
        {
            yield return "the update lock " + UpdateLock.Path + " is held";
        }
        if (RunningLock != null)
        {
            yield return "the boot lock " + RunningLock.Path + " is held";
        }
    }

    // Live downloads end and mounted packs are released, so their files are let go.
    private void Close()
    {
        foreach (var downLoad in _downloads?.downLoads.ToList() ?? [])
        {
            downLoad.Dispose();
        }
        _packs?.WaitForCopies();
        _packs?.RemoveAll();
        _reports?.Close();
        UpdateLock?.Dispose();
        UpdateLock = null;
        RunningLock?.Dispose();
        RunningLock = null;
    }
}
