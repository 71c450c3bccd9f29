using System.Reflection;
using GameShell;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;
using HelloGame;

/// <summary>The hot-update entry the shell calls once the "Dll" pack is loaded.</summary>
public static class UpdateCLR
{
    /// <summary>Where the shell's first loading view sits in the start-up scene.</summary>
    public const string FirstLoadViewPath = "URoot/Canvas/TopLayer/UFirstLoadView";

    /// <summary>Takes the screen over from the first loading view and starts loading the game on the game loading view.</summary>
    public static void Start()
    {
        Driver.inst?.StopLoadingCo();
        DriverLoadView.Instance.SetProgress(1f);
        var engine = Engine.Current;
        // F9 shows the start-up timeline wherever this code runs, not only inside the app.
        TimelineHotkey.Ensure(engine);
        engine.Find(FirstLoadViewPath)?.SetActive(false);

        Log.Info($"HelloGame running from Dll pack version {VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll)}");
        // Which build's code runs: the version text the build was given, without the source revision.
        var build = typeof(UpdateCLR).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        Log.Info($"HelloGame build {build.Split('+')[0]}");
        new GameObject(engine, "HelloLoading").AddComponent<LoadingFlow>();
    }
}
