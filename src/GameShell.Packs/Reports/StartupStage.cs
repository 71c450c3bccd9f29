namespace GameShell;

/// <summary>The stages of a start, in order; a report holds the furthest one reached.</summary>
public static class StartupStage
{
    /// <summary>The start-up began.</summary>
    public const string Start = "start";

    /// <summary>The start-up has the manifest it goes on with (host mode), or needs none (offline).</summary>
    public const string Manifest = "manifest";

    /// <summary>A "Dll" pack is mounted, updated or as it was.</summary>
    public const string Update = "update";

    /// <summary>The hot-update code is loaded.</summary>
    public const string Code = "code";

    /// <summary>The game said its first scene is up, or ran long enough to count as healthy.</summary>
    public const string Game = "game";

    /// <summary>Where <paramref name="stage"/> stands in the order of the stages, from 0; −1 for a text that is no stage.</summary>
    public static int Rank(string? stage) => stage switch
    {
        Start => 0,
        Manifest => 1,
        Update => 2,
        Code => 3,
        Game => 4,
        _ => -1,
    };
}
