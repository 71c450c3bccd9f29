namespace GameShell;

/// <summary>How the start-up treats the remote content; stored as its integer value.</summary>
public enum UpdateType
{
    None = 0,
    Update = 1,
    Test = 2,
}
