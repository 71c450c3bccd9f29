/*
 * Carries the start-up choices that Engine's constructor reads once to build its services.
 */
using GameShell.Platform.Timing;

namespace GameShell.Platform;

public sealed class EngineOptions
{
    public required DataPaths Paths { get; init; }

    /// <summary>The app build's packaged resources folder.</summary>
    public required string ResourcesDirectory { get; init; }

    public IClock Clock { get; init; } = new StopwatchClock();

    /// <summary>
    /// Listed back to front; a name's position is its layer index.
    /// </summary>
    public IReadOnlyList<string> SortingLayers { get; init; } = ["Default"];
}
