using GameShell;
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Scenes;

/// <summary>
/// The entry of a game version whose code crashes, the way the environment variable
/// <see cref="CrashVariable"/> says: "entry" throws from the entry, "frames" ends the process
/// <see cref="CrashAfterFrames"/> frames after the entry returned, as a native crash would.
/// </summary>
public static class UpdateCLR
{
    public const string CrashVariable = "CRASHING_GAME";

    public const int CrashAfterFrames = 10;

    public static void Start()
    {
        var version = VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll);
        Log.Info($"CrashingGame running from Dll pack version {version}");
        switch (Environment.GetEnvironmentVariable(CrashVariable))
        {
            case "entry":
                throw new InvalidOperationException($"CrashingGame version {version} cannot start");
            case "frames":
                new GameObject(Engine.Current, "CrashingGame").AddComponent<CrashLater>();
                break;
        }
    }
}

/// <summary>Ends the process on its tenth frame, without running anything more.</summary>
public sealed class CrashLater : Component
{
    private int _frames;

    protected override void Update()
    {
        if (++_frames == UpdateCLR.CrashAfterFrames)
        {
            Environment.FailFast("CrashingGame failed fast " + UpdateCLR.CrashAfterFrames + " frames after its entry");
        }
    }
}
