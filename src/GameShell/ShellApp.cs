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
    /// into <paramref name="engine"/> as <see cref="Load"/> does.
    /// </summary>
    /// <returns>The loop that runs the app's frames on <paramref name="host"/>.</returns>
    /// <exception cref="SceneFileException">The scene names an unknown component type or holds a bad setting.</exception>
    public static FrameLoop Start(AppBuild build, Engine engine, IFrameHost host)
    {
        host.Open(engine, build.Scene.Window);
        Load(engine, build.Scene);
        return new FrameLoop(engine, host);
    }

    /// <summary>
    /// Checks the Driver's configuration settings in <paramref name="scene"/> before anything of it
    /// runs, so a broken build stops with one line instead of starting on defaults.
    /// </summary>
    /// <remarks>
    /// For an app that updates, whose first request is the manifest, the HTTP stack is warmed up in
    /// the background from here on, while the scene still loads.
    /// </remarks>
    /// <returns>The decoded application configuration; null when the scene has none.</returns>
    /// <exception cref="DriverSettingException">A setting cannot be used.</exception>
    public static AppConfig? CheckSettings(SceneFile scene)
    {
        string? Setting(string name) =>
            scene.FindSetting(nameof(Driver), name) ?? scene.FindSetting(typeof(Driver).FullName!, name);
        AppConfig? decoded = null;
        Driver.CheckSettings(Setting(nameof(Driver.AppConfig)), Setting(nameof(Driver.DriverLang)), app =>
        {
            decoded = app;
            if (app?.UpdateType == UpdateType.Update)
            {
                HttpWarmUp.Start();
            }
        });
        return decoded;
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
    public static void Load(Engine engine, SceneFile scene, params Type[] moreComponentTypes)
    {
        var types = new ComponentTypeRegistry()
            .RegisterAssembly(typeof(Engine).Assembly)
            .RegisterAssembly(typeof(ShellApp).Assembly);
        foreach (var type in moreComponentTypes)
        {
            types.Register(type);
        }
        SceneLoader.Load(engine, scene, types);
        TimelineHotkey.Ensure(engine);
    }
}
