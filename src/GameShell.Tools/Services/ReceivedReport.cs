namespace GameShell.Tools.Services;

/// <summary>One report as the stand-in reporting service received it, and whether its signature held.</summary>
internal sealed record ReceivedReport(DateTime At, string ProjectId, string Tid, string Time, string Data, bool SignatureValid);
