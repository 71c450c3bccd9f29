namespace GameShell;

/// <summary>
/// A "Dll" version whose starts crashed too often: not downloaded or mounted again until the record
/// expires, after <see cref="Lifetime"/> or once the manifest offers a higher version.
/// </summary>
public sealed class BadVersion
{
    /// <summary>Long enough to stop the crashes reaching every player, short enough that a device whose crash had another cause tries the version again.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(7);

    public int Version;

    /// <summary>When the version was found bad.</summary>
    public DateTimeOffset When;

    /// <summary>Why its last start crashed.</summary>
    public string? Reason;

    /// <summary>How many starts of it crashed in a row.</summary>
    public int Starts;

    /// <summary>Whether the record no longer holds at <paramref name="now"/>, with the manifest offering <paramref name="offered"/> (−1: no manifest).</summary>
    public bool HasExpired(DateTimeOffset now, int offered) => now - When >= Lifetime || offered > Version;
}
