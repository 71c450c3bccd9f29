/*
 * Checks the online time text, the server clock and the restart of online time in KXPCTimeManager.
 * Clock readings are compared with a range, since time passes between two reads.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

public class KXPCTimeManagerTests
{
    /// <summary>
    /// Nine minutes is not past ten, so it stays in seconds: 540s. Ten days and one hour is 10 +
    /// 1/24 days, told as 10.04d.
    /// </summary>
    [Theory]
    [InlineData(11 * 60_000L, "11m")]
    [InlineData(9 * 60_000L, "540s")]
    [InlineData(10 * 86_400_000L + 3_600_000L, "10.04d")]
    [InlineData(12 * 3_600_000L, "12h")]
    [InlineData(1500L, "1.5s")]
    public void Online_time_is_told_in_the_largest_unit_past_ten(long onlineMs, string expected)
    {
        // Told from a fixed time: read off the clock, a busy machine adds milliseconds to "1.5s".
        Assert.Equal(expected, KXPCTimeManager.OnlineTimeText(onlineMs));
    }

    [Fact]
    public void Server_time_is_the_device_utc_clock()
    {
        var manager = new KXPCTimeManager();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var server = manager.GetServerSeconds();
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(server, before, after);
        Assert.Equal(0, manager.serverOffsetMs);
        // This second reading is taken later than "after", so it may already be one second
        // further.
        Assert.InRange(long.Parse(manager.GetServerSecondsStr(), System.Globalization.CultureInfo.InvariantCulture), before, after + 1);
    }

    [Fact]
    public void Recording_the_open_time_restarts_the_online_time()
    {
        // Both values start out wrong on purpose, so the assertions fail unless RecordOpenTime
        // replaces them.
        var manager = new KXPCTimeManager { openTimeMs = 0, serverOffsetMs = 5 };
        manager.RecordOpenTime();
        Assert.InRange(manager.GetOnlineTimeMs(), 0, 1000);
        Assert.Equal(0, manager.serverOffsetMs);
    }
}
