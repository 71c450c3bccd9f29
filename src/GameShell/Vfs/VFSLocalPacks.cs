namespace GameShell;

/// <summary>The device's copies of one pack as the agent's check found them, for the plan and the mount that follow it.</summary>
public sealed class VFSLocalPacks
{
    internal VFSLocalPacks(string name, bool packagedInPlace)
    {
        Name = name;
        PackagedInPlace = packagedInPlace;
    }

    public string Name { get; }

    /// <summary>True when the packaged pack could not be copied out and is read where it lies.</summary>
    public bool PackagedInPlace { get; }
}
