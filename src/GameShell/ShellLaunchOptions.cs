using GameShell.Platform.Timing;

namespace GameShell;

/// <summary>What one run of the app is given besides its build: where its data lives and what overrides the build.</summary>
public sealed record ShellLaunchOptions
{
    /// <summary>The writable data folder; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>How packs are held; none: the application configuration's choice.</summary>
    public VFSPackMode? PackMode { get; init; }

    /// <summary>The CDN root for both the main and the fallback manifest; none: the application configuration's.</summary>
    public string? CdnUrl { get; init; }

    /// <summary>The engine's clock; none: real time.</summary>
    public IClock? Clock { get; init; }
}
