namespace GameShell;

/// <summary>One downloadable file of the resource version manifest.</summary>
public class ResConfig
{
    /// <summary>The download name (see <see cref="ResVersionNames"/>).</summary>
    public string? Name;

    /// <summary>Size in bytes; for progress and size display.</summary>
    public long Size;

    /// <summary>MD5 of the file's content; part of its name on the CDN.</summary>
    public string? MD5;
}
