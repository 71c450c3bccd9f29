namespace GameShell.Tools.Services;

/// <summary>
/// One report as the stand-in reporting service received it. <paramref name="Refusal"/> says why
/// the service refused it (parameters out of order, no tid, a bad signature), empty when accepted.
/// </summary>
internal sealed record ReceivedReport(DateTime At, string ProjectId, string Tid, string Time, string Data, bool SignatureValid, string Refusal)
{
    public bool Accepted => Refusal.Length == 0;
}
