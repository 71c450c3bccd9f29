namespace GameShell;

/// <summary>A start that runs the last good version because a newer one kept crashing: what the game can tell its team.</summary>
/// <param name="BadVersion">The "Dll" version that kept crashing.</param>
/// <param name="GoodVersion">The last good version running instead.</param>
/// <param name="CrashedStarts">The crashed starts in a row of <paramref name="BadVersion"/>.</param>
/// <param name="Reason">Why its last start crashed.</param>
public sealed record FallbackStart(int BadVersion, int GoodVersion, int CrashedStarts, string? Reason);
