namespace GameShell;

/// <summary>The shell's way to the packaged data directory: forwards to the current platform's implementation.</summary>
public sealed class PlatformHelper
{
    /// <summary>For the hot-update code; the shell does not use it.</summary>
    public int LuaDelegateId;

    internal PlatformHelper()
    {
    }

    /// <summary>The current <see cref="ShellRuntime"/>'s helper.</summary>
    public static PlatformHelper Ins => ShellRuntime.Current.PlatformHelper;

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
