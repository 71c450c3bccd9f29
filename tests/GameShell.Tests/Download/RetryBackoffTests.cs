/*
 * Checks the waits RetryBackoff hands out between failed attempts and where its settings come
 * from. An instance counts its failures, so successive NextDelay calls give a growing series, and
 * the tests compare whole series rather than single values.
 */
namespace GameShell.Tests.Download;

public sealed class RetryBackoffTests
{
    /// <summary>
    /// In the first row 0.25 doubles six times to 16; the next doubling would be 32, so the cap of
    /// 30 takes over and holds.
    /// </summary>
    public static TheoryData<double, double, double[]> Series => new()
    {
        { 0.25, 30, [0.25, 0.5, 1, 2, 4, 8, 16, 30, 30] },
        { 1, 3, [1, 2, 3, 3] },
        { 0, 30, [0, 0, 0] },
        // Bad settings are clamped: a negative first wait is none, a cap below the first wait is the first wait.
        { -1, 30, [0, 0] },
        { 5, 2, [5, 5, 5] },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void Without_jitter_the_waits_double_from_the_first_up_to_the_cap(double first, double cap, double[] expected)
    {
        var backoff = new RetryBackoff(first, cap, jitter: 0);

        var waits = expected.Select(_ => backoff.NextDelay()).ToArray();

        Assert.Equal(expected, waits);
        Assert.Equal(expected.Length, backoff.Failures);
    }

    [Fact]
    public void Jitter_spreads_each_wait_within_its_share_either_way()
    {
        // First wait and cap are both 1, so growth plays no part and a share of 0.2 gives 0.8 to
        // 1.2. Waits above 1 show that jitter may exceed the cap. The seed makes the run
        // repeatable.
        var backoff = new RetryBackoff(1, 1, 0.2, new Random(5));

        var waits = Enumerable.Range(0, 2000).Select(_ => backoff.NextDelay()).ToArray();

        Assert.All(waits, w => Assert.InRange(w, 0.8, 1.2));
        Assert.True(waits.Min() < 0.82 && waits.Max() > 1.18, $"waits from {waits.Min()} to {waits.Max()}");
    }

    [Fact]
    public void The_application_configuration_gives_the_settings_and_its_absence_the_defaults()
    {
        var configured = RetryBackoff.FromConfig(new AppConfig { RetryFirstDelay = 2, RetryMaxDelay = 9, RetryJitter = 0.1 });
        var defaults = RetryBackoff.FromConfig(null);

        Assert.Equal((2, 9, 0.1), (configured.FirstDelay, configured.MaxDelay, configured.Jitter));
        Assert.Equal((0.25, 30, 0.2), (defaults.FirstDelay, defaults.MaxDelay, defaults.Jitter));
    }

    [Fact]
    public void Absent_keys_of_the_application_configuration_keep_the_retry_defaults()
    {
        // A key that is present wins even when it is 0, as the rate shows.
        var config = global::GameShell.Config.ToObject<AppConfig>("{\"RetryMaxDelay\":5,\"DownloadMinRate\":0}");

        Assert.Equal((0.25, 5, 0.2, 0, 10), (config.RetryFirstDelay, config.RetryMaxDelay, config.RetryJitter, config.DownloadMinRate, config.DownloadRateWindow));
    }
}
