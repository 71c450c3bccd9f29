namespace GameShell.TestSupport;

public enum ServeFaultKind
{
    /// <summary>Send the first bytes, then nothing for a while, then the rest.</summary>
    Stall,

    /// <summary>Send the first bytes, then drop the connection.</summary>
    Cut,

    /// <summary>Answer with a given status and no file body.</summary>
    Status,
}
