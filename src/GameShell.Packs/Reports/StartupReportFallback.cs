namespace GameShell;

/// <summary>A start that ran the last good "Dll" version because another kept crashing.</summary>
public sealed class StartupReportFallback
{
    /// <summary>The version that kept crashing.</summary>
    public int From;

    /// <summary>The last good version run instead.</summary>
    public int To;

    /// <summary>Why the last start of <see cref="From"/> crashed.</summary>
    public string? Reason;
}
