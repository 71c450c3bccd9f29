namespace GameShell;

/// <summary>One pack download of a start: which pack at which version, in what form, how many bytes and from which CDN.</summary>
public sealed class StartupReportDownload
{
    public const string Patch = "patch";
    public const string Full = "full";
    public const string Split = "split";

    public string Pack = "";

    public int Version;

    /// <summary><see cref="Patch"/>, <see cref="Full"/> or <see cref="Split"/>.</summary>
    public string Kind = "";

    /// <summary>Bytes received for it in this start.</summary>
    public long Bytes;

    /// <summary>The CDN root that served the last of it (scheme, host, port and "/").</summary>
    public string? Cdn;
}
