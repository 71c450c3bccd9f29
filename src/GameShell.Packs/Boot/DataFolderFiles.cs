namespace GameShell;

/// <summary>The records the shell keeps beside a pack in the data folder's "vfs" folder, by their suffix after the pack's name.</summary>
public static class DataFolderFiles
{
    /// <summary>The newest version of the pack the device has run (4 bytes, like a pack header's version).</summary>
    public const string NewestSuffix = ".newest";

    /// <summary>A pack file set aside because it failed its check or its code could not be loaded.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>Downloads of the pack that matched their digest but were not valid packs.</summary>
    public const string RefusedSuffix = ".refused";
}
