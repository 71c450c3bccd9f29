using System.Collections;

namespace GameShell;

/// <summary>
/// One named step of the start-up: a frame task over the run's context. A step hands what it
/// found on in the context, so the steps after it read it there instead of working it out again.
/// </summary>
/// <param name="Name">How the pipeline and the log name the step.</param>
/// <param name="Run">The step's frame task; one that does not yield runs within the frame it is reached in.</param>
public sealed record StartupStep(string Name, Func<StartupContext, IEnumerator> Run)
{
    /// <summary>Fetches the manifest (host and web modes).</summary>
    public const string Manifest = "manifest";

    /// <summary>Stops a start-up whose game needs a newer shell.</summary>
    public const string ShellVersion = "shell version";

    /// <summary>Takes the data folder's update lock, or runs the packs a folder that cannot be written has.</summary>
    public const string UpdateLock = "update lock";

    /// <summary>Checks the device's copies of the "Dll" pack, setting a damaged one aside.</summary>
    public const string PackHealth = "pack health";

    /// <summary>Brings the "Dll" pack to the manifest's version and mounts it.</summary>
    public const string Update = "update";

    /// <summary>Ends a start-up that has no "Dll" pack to load.</summary>
    public const string PackMounted = "pack mounted";

    /// <summary>Loads the hot-update code, fetching a damaged pack again.</summary>
    public const string CodeLoad = "code load";

    /// <summary>Calls the hot-update entry.</summary>
    public const string Entry = "entry";
}
