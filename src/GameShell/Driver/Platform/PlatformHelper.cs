namespace GameShell;

/// <summary>The shell's way to the packaged data directory: forwards to the current platform's implementation.</summary>
public sealed class PlatformHelper
{
    private static PlatformHelper? s_ins;

    /// <summary>For the hot-update code; the shell does not use it.</summary>
    public int LuaDelegateId;

    private PlatformHelper()
    {
    }

    public static PlatformHelper Ins => s_ins ??= new PlatformHelper();

    /// <summary>Made again on next use, with the platforms behind it, as in a new process.</summary>
    internal static void Reset()
    {
        s_ins = null;
        Platform<Platform_Desktop>.Reset();
        Platform<Platform_Android>.Reset();
    }

    /// <summary>
    /// The Android asset manager in an Android build; elsewhere the packaged data directory is a
    /// folder of ordinary files and the desktop implementation serves it.
    /// </summary>
    public IPlatform CurrPlatform => OperatingSystem.IsAndroid() ? Platform<Platform_Android>.Ins : Platform<Platform_Desktop>.Ins;

    public string ReadAllText(string filePath) => CurrPlatform.ReadAllText(filePath);

    public byte[]? ReadAllBytes(string filePath) => CurrPlatform.ReadAllBytes(filePath);

    public bool Exists(string filePath) => CurrPlatform.Exists(filePath);

    public void Copy(string sFilePath, string dFilePath, bool overwrite) => CurrPlatform.Copy(sFilePath, dFilePath, overwrite);

    /// <summary>Receives the native side's messages (through <see cref="PlatformMono"/>); nothing handles them in this build.</summary>
    public void CallBackEngine(string param)
    {
    }
}
