namespace KXSDK;

/// <summary>What a process has learnt about the SDK's log file.</summary>
internal sealed class KXPCLogFile
{
    /// <summary>Whether the start banner has been written.</summary>
    public bool IsFirst { get; set; }

    /// <summary>0 not yet known, 1 file logging on, -1 off.</summary>
    public int DebugState { get; set; }

    /// <summary>The marker file's path, once known.</summary>
    public string DebugFilePath { get; set; } = "";
}
