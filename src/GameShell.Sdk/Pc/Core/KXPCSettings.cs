namespace KXSDK;

/// <summary>
/// Deployment settings of the PC SDK that must never be written into the code or a log: the
/// signing salt of event reports and the key of router-request signatures. Embedding code sets
/// them (the sample reads them from its services settings file).
/// </summary>
public static class KXPCSettings
{
    /// <summary>32 hexadecimal characters shared with the reporting service; empty until set.</summary>
    public static string ReportSigningSalt { get; set; } = "";

    /// <summary>The key the routers check request signatures with; empty until set.</summary>
    public static string RouterSignKey { get; set; } = "";
}
