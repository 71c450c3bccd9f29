namespace GameShell;

/// <summary>How a start ended, as its report says.</summary>
public static class StartupOutcome
{
    /// <summary>Not ended yet, as far as the record knows.</summary>
    public const string Running = "running";

    /// <summary>The game was reached.</summary>
    public const string Game = "game";

    /// <summary>The start-up stopped on the error panel; the report's reason is the panel's.</summary>
    public const string Error = "error";

    /// <summary>The game on the CDN needs a newer app: the player was asked to update it.</summary>
    public const string UpdateApp = "update-app";

    /// <summary>The app was ended on purpose (window closed, signal) before the game.</summary>
    public const string Exit = "exit";

    /// <summary>A start whose process ended before the game without saying how (killed, crashed); a later start sends it so.</summary>
    public const string EndedBeforeGame = "ended before the game";
}
