namespace GameShell;

/// <summary>One failed attempt that was tried again: what was being fetched (its download name) and why it failed.</summary>
public sealed class StartupReportRetry
{
    public string What = "";

    public string Reason = "";

    /// <summary>How many times it failed so in the start: the same failure of the same download is kept once.</summary>
    public int Count = 1;
}
