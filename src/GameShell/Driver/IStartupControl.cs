namespace GameShell;

/// <summary>What a loading view may ask of the start-up it shows: to run it again.</summary>
public interface IStartupControl
{
    /// <summary>Starts the start-up again; a run still going is stopped first.</summary>
    void Retry();
}
