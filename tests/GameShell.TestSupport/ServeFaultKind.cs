namespace GameShell.TestSupport;

public enum ServeFaultKind
{
    /// <summary>Send the first bytes, then nothing for a while, then the rest.</summary>
    Stall,

    /// <summary>Send the first bytes, then drop the connection.</summary>
    Cut,

    /// <summary>Answer with a given status and no file body.</summary>
    Status,

    /// <summary>Send the body a few bytes at a time with a pause after each.</summary>
    Trickle,

    /// <summary>Answer with a sign-in web page (text/html) and a given status, as a network that wants a sign-in does.</summary>
    Portal,

    /// <summary>Redirect to the same path, for ever.</summary>
    RedirectLoop,

    /// <summary>Answer 206 with the first half of the body, whatever was asked for.</summary>
    Partial,
}
