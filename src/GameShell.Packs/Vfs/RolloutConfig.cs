namespace GameShell;

/// <summary>
/// A new version offered to a share of devices first. The manifest's own lists keep the version
/// before, so a shell that does not read this field stays there; one that does takes these entries
/// when its bucket is below <see cref="Percent"/> (the shell's VFSRollout decides).
/// </summary>
public class RolloutConfig
{
    /// <summary>The share of devices, 0 to 100, that take the new version.</summary>
    public int Percent;

    /// <summary>The version rolled out; with the install id it gives each device its bucket.</summary>
    public int Version;

    /// <summary>The new version's full packs.</summary>
    public List<PackResConfig>? Packers;

    /// <summary>The patches to the new version.</summary>
    public List<ResConfig>? Patchs;
}
