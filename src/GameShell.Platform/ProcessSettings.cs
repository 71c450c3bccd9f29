namespace GameShell.Platform;

/// <summary>Process-level settings the hosts honour: frame pacing, screen sleep, background running.</summary>
public sealed class ProcessSettings
{
    /// <summary>Seconds before the screen may sleep; -1 never.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Keep running frames while the window is not focused.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Frames per second the loop aims at; 0 or less runs unpaced.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Milliseconds a frame may spend on asynchronous uploads (textures, meshes).</summary>
    public int AsyncUploadTimeSlice { get; set; } = 2;
}
