namespace GameShell;

/// <summary>Loading stages named for the hot-update code; the view itself does not use them.</summary>
public enum GameLoadingStatus
{
    None = 0,
    Judge = 1,
    Downloading = 2,
    Check = 3,
    Shader = 4,
    Atlas = 5,
}
