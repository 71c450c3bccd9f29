namespace GameShell;

/// <summary>A full pack of the manifest.</summary>
public class PackResConfig : ResConfig
{
    /// <summary>The VFS pack name, such as "Dll".</summary>
    public string? PackName;

    /// <summary>Equals the <c>Version</c> in the pack's header.</summary>
    public int Version;

    /// <summary>Parts the pack is cut into on the CDN; 0 or 1 means one file.</summary>
    public int SplitCount;

    /// <inheritdoc/>
    public override string? FindFault() => base.FindFault()
        ?? (SplitCount < 0 || SplitCount > Size
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"its SplitCount {SplitCount} is below 0 or above its Size {Size}")
            : null);
}
