namespace GameShell.Tools.Tests.Startup;

/// <summary>A test that needs root (to mount a file system); without it, it is reported skipped with that reason.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            Skip = "needs root on Linux to mount a small tmpfs as the data folder (CI runs as root)";
        }
    }
}
