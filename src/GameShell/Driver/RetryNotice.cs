namespace GameShell;

/// <summary>
/// The first loading view's notice while a download keeps failing: what is wrong, in the player's
/// words, and how many times it has been tried again.
/// </summary>
internal static class RetryNotice
{
    /// <summary>Retries after which the notice speaks: by then both CDNs have been tried.</summary>
    public const int FailuresBeforeNotice = 3;

    /// <summary>The notice for a download that failed <paramref name="retries"/> times, last for <paramref name="failure"/>; none before <see cref="FailuresBeforeNotice"/>.</summary>
    public static string? For(DownloadFailure? failure, int retries)
    {
        if (failure == null || retries < FailuresBeforeNotice)
        {
            return null;
        }
        return PlayerText.Format(t => t.Retrying, Words(failure), retries);
    }

    /// <summary>What is wrong, as the player can act on it.</summary>
    public static string Words(DownloadFailure failure) => PlayerText.Get(failure.Kind switch
    {
        DownloadFailureKind.ConnectionRefused or DownloadFailureKind.Network => t => t.NoNetwork,
        DownloadFailureKind.SignInRequired => t => t.NetworkSignIn,
        DownloadFailureKind.Stalled or DownloadFailureKind.TooSlow => t => t.NetworkUnstable,
        DownloadFailureKind.Certificate => t => t.Certificate,
        DownloadFailureKind.HttpStatus when failure.StatusCode is 404 or 410 or 403 => t => t.NotOnServer,
        DownloadFailureKind.HttpStatus when failure.StatusCode >= 500 => t => t.ServerError,
        _ => t => t.ServerAnswer,
    });
}
