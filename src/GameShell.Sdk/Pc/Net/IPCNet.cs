namespace KXSDK;

/// <summary>An HTTP client of the PC SDK.</summary>
public interface IPCNet
{
    /// <summary>A GET of <paramref name="url"/> with <paramref name="param"/> as query.</summary>
    /// <param name="retryDelayMs">Waits between attempts, in seconds despite the name; null for the client's default.</param>
    void Get(string? url, KXParam? param, KXPCNetBack? back, int[]? retryDelayMs);
}
