using GameShell.Platform;
using GameShell.Platform.Hosting;
using GameShell.Platform.Logging;
using GameShell.Platform.Net;
using GameShell.Platform.Scenes;

namespace GameShell;

/// <summary>
/// The app's composition in one place: the process's runtime, the component types a scene may
/// name, the first scene, the developer's timeline hotkey, and the frame loop over the host. The
/// executable and the test rigs both compose the app here.
/// </summary>
public static class ShellApp
{
    // The engine's and the shell's component types, looked up once per process and read by every
    // scene load after: the look-up loads every type of both assemblies, on the warm-up's thread.
    private static readonly Lazy<ComponentTypeRegistry> s_componentTypes = new(ComponentTypes);

    /// <summary>
    /// Makes and installs the shell's runtime for this run, over the engine layer the process has
    /// (so log sinks added before stay); the start-up time recorder counts from here.
    /// </summary>
    public static ShellRuntime NewRuntime()
    {
        var runtime = new ShellRuntime(PlatformRuntime.Current);
        ShellRuntime.Install(runtime);
        return runtime;
    }

    /// <summary>
    /// Opens <paramref name="host"/> on the build's window settings, then composes the build's scene
    /// into <paramref name="engine"/> as <see cref="Load(Engine, SceneFile, Type[])"/> does.
    /// </summary>
    /// <returns>The loop that runs the app's frames on <paramref name="host"/>.</returns>
    /// <exception cref="SceneFileException">The scene names an unknown component type or holds a bad setting.</exception>
    public static FrameLoop Start(AppBuild build, Engine engine, IFrameHost host) => Start(build, engine, host, null, out _);

    /// <summary>
    /// Prepares one run of the app on <paramref name="build"/>, as the executable does before its
    /// first frame: makes the process's runtime, checks the Driver's settings, holds the pack mode,
    /// makes the data folder, the engine on it (with the CDN override) and the error hook. Tests
    /// that start "a new process" start it here too.
    /// </summary>
    /// <exception cref="DriverSettingException">A Driver setting cannot be used.</exception>
    /// <exception cref="IOException">The data folder is a file or cannot be created.</exception>
    public static ShellLaunch Prepare(AppBuild build, ShellLaunchOptions options)
    {
        var runtime = NewRuntime();
        ShellWarmUp.Start();
        var settings = ReadSettings(build);
        settings.ThrowIfFaulty();
        UsePackMode(options.PackMode ?? settings.SetAppConfig?.PackMode ?? VFSPackMode.Memory);
        PrepareDataFolder(options.DataDirectory);
        var engine = build.CreateEngine(options.DataDirectory, options.Clock);
        if (options.CdnUrl != null)
        {
            engine.Preferences.SetString(Driver.AdvanceServiceUrlKey, options.CdnUrl);
            engine.Preferences.SetString(Driver.AdvanceServiceUrlBakKey, options.CdnUrl);
        }
        return new ShellLaunch(runtime, build, engine, settings);
    }

    /// <param name="drivers">The scene's Drivers, which <paramref name="settings"/> were handed to.</param>
    internal static FrameLoop Start(AppBuild build, Engine engine, IFrameHost host, StartupSettings? settings, out IReadOnlyList<Driver> drivers)
    {
        host.Open(engine, build.Scene.Window);
        drivers = Load(engine, build.Scene, settings);
        return new FrameLoop(engine, host);
    }

    /// <summary>Holds the packs of this run in <paramref name="mode"/>, before the scene's start-up mounts any.</summary>
    public static void UsePackMode(VFSPackMode mode)
    {
        VFSManager.Instance.IsUseByte = mode == VFSPackMode.Memory;
        Log.Info("[VFSManager] pack mode: " + (mode == VFSPackMode.Memory ? "memory" : "file"));
    }

    /// <summary>
    /// Loads <paramref name="scene"/> with the engine's and the shell's component types (and
    /// <paramref name="moreComponentTypes"/>, for tests), and adds the timeline hotkey.
    /// </summary>
    /// <exception cref="SceneFileException">The scene names an unknown component type or holds a bad setting.</exception>
    public static void Load(Engine engine, SceneFile scene, params Type[] moreComponentTypes) => Load(engine, scene, null, moreComponentTypes);

    /// <param name="settings">The Driver's settings as <see cref="Prepare"/> decoded them, handed to the scene's Driver before it is created; none: it decodes its own.</param>
    /// <returns>The scene's Drivers.</returns>

    internal static IReadOnlyList<Driver> Load(Engine engine, SceneFile scene, StartupSettings? settings, params Type[] moreComponentTypes)
    {
        var types = moreComponentTypes.Length == 0 ? s_componentTypes.Value : ComponentTypes();
        foreach (var type in moreComponentTypes)
        {
            types.Register(type);
        }
        var drivers = new List<Driver>();
        // Creation callbacks wait until the settings are handed over.
        using (engine.DeferCreationCallbacks())
        {
            foreach (var root in SceneLoader.Load(engine, scene, types))
            {
                root.GetComponentsInChildren(drivers, includeInactive: true);
            }
            if (settings != null)
            {
                drivers.ForEach(d => d.UseSettings(settings));
            }
        }
        TimelineHotkey.Ensure(engine);
        return drivers;
    }

    /// <summary>Looks the engine's and the shell's component types up, if no one has yet; a fault is kept for the scene load.</summary>
    internal static void LookUpComponentTypes() => _ = s_componentTypes.Value;

    private static ComponentTypeRegistry ComponentTypes() => new ComponentTypeRegistry()
        .RegisterAssembly(typeof(Engine).Assembly)
        .RegisterAssembly(typeof(ShellApp).Assembly);

    // The settings of the scene's Driver, decoded, with the build's table of the app's language; an
    // updating app warms the HTTP stack up meanwhile.
    private static StartupSettings ReadSettings(AppBuild build)
    {
        var scene = build.Scene;
        string? Setting(string name) =>
            scene.FindSetting(nameof(Driver), name) ?? scene.FindSetting(typeof(Driver).FullName!, name);
        return StartupSettings.Read(Setting(nameof(Driver.AppConfig)), Setting(nameof(Driver.DriverLang)), app =>
        {
            if (app?.UpdateType == UpdateType.Update)
            {
                HttpWarmUp.Start();
            }
        }, build.ResourcesDirectory);
    }

    /// <summary>Creates the data folder when missing, with an error that says what is wrong with it.</summary>
    /// <exception cref="IOException">The path is a file, or the folder cannot be created.</exception>
    private static void PrepareDataFolder(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            throw new IOException($"the data folder {full} is a file: give --data a folder");
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (UnauthorizedAccessException)
        {
            throw new IOException($"cannot create the data folder {full}: permission denied");
        }
        catch (IOException e)
        {
            throw new IOException($"cannot create the data folder {full}: {e.Message}", e);
        }
    }
}
