namespace GameShell;

/// <summary>
/// The last good copy of one pack: NAME.good (and NAME_patch.good, the patch that was read in front
/// of it in memory mode) in the data folder's "vfs" folder, at the version the game was ready on.
/// </summary>
public sealed class KeptCopy
{
    public const string Suffix = ".good";

    /// <summary>The version the files were read at: the patch's when there is one, else the pack's.</summary>
    public int Version;

    /// <summary>SHA-256 of NAME.good, as 64 lowercase hexadecimal digits.</summary>
    public string Sha256 = "";

    /// <summary>SHA-256 of NAME_patch.good; none when no patch was read in front of the pack.</summary>
    public string? PatchSha256;
}
