namespace GameShell;

/// <summary>
/// The waits of a retry loop: the first retry after <see cref="FirstDelay"/> seconds, each further
/// one twice as long up to <see cref="MaxDelay"/>, every wait spread at random by ±<see cref="Jitter"/>
/// of itself so that clients which failed together do not come back together. One series per
/// retry loop: a download's starts again after an attempt that kept new bytes and ends with its
/// success, and the next download starts from the first wait.
/// </summary>
public sealed class RetryBackoff
{
    private readonly Random _random;

    /// <summary>Out-of-range settings are clamped: negative waits to 0, a cap below the first wait to it, jitter to 0..0.9.</summary>
    public RetryBackoff(double firstDelay, double maxDelay, double jitter, Random? random = null)
    {
        FirstDelay = Math.Max(0, firstDelay);
        MaxDelay = Math.Max(FirstDelay, maxDelay);
        Jitter = Math.Clamp(jitter, 0, 0.9);
        _random = random ?? Random.Shared;
    }

    public double FirstDelay { get; }

    public double MaxDelay { get; }

    public double Jitter { get; }

    /// <summary>Failures counted so far.</summary>
    public int Failures { get; private set; }

    /// <summary>The retry settings of <paramref name="config"/>, or their defaults when there is none.</summary>
    public static RetryBackoff FromConfig(AppConfig? config, Random? random = null)
    {
        config ??= new AppConfig();
        return new RetryBackoff(config.RetryFirstDelay, config.RetryMaxDelay, config.RetryJitter, random);
    }

    /// <summary>Starts the series again: the next failure waits <see cref="FirstDelay"/>.</summary>
    public void Reset() => Failures = 0;

    /// <summary>Counts one more failure and gives the seconds to wait before the next attempt.</summary>
    public double NextDelay()
    {
        // Past about 60 doublings the nominal wait is the cap anyway; stop before the power overflows.
        var nominal = Math.Min(MaxDelay, FirstDelay * Math.Pow(2, Math.Min(Failures, 60)));
        Failures++;
        return nominal * (1 + Jitter * (2 * _random.NextDouble() - 1));
    }
}
