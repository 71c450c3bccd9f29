/*
 * Checks how DriverInit puts a time folder into an online URL and turns the driver's Version
 * setting into a folder prefix. The version tests go through the static Driver.inst, so the
 * process state is reset around each test. The URL tests pass their input directly and need no
 * driver.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Driver;

[Collection(ShellProcessCollection.Name)]
public sealed class DriverInitTests : IDisposable
{
    public DriverInitTests() => TestProcess.Reset();

    public void Dispose() => TestProcess.Reset();

    [Theory]
    [InlineData("http://host/p/Android", "http://host/cdnconfig_1700000000/p/Android")]
    [InlineData("https://host:8080/a//b", "https://host:8080/cdnconfig_1700000000/a//b")]
    [InlineData("host/p", "host/cdnconfig_1700000000/p")]
    [InlineData("http://host/", "http://host/cdnconfig_1700000000/")]
    [InlineData("http://host", "http://host")]
    [InlineData("/p/Android", "/p/Android")]
    [InlineData("", "")]
    public void Online_url_gets_a_time_folder_after_the_host(string url, string expected)
    {
        Assert.Equal(expected, DriverInit.GetOnlineUrl(url, 1700000000));
    }

    [Fact]
    public void Online_url_uses_the_current_unix_seconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var url = DriverInit.GetOnlineUrl("http://h/p");
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        // The clock is read before and after the call, so the range holds even when a second
        // passes in between.
        var seconds = long.Parse(url["http://h/cdnconfig_".Length..url.LastIndexOf('/')]);
        Assert.StartsWith("http://h/cdnconfig_", url);
        Assert.EndsWith("/p", url);
        Assert.InRange(seconds, before, after);
    }

    [Theory]
    [InlineData(" 1.0 ", "1.0/")]
    [InlineData("1.0/", "1.0/")]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    public void Version_is_the_trimmed_setting_as_a_folder(string? version, string expected)
    {
        GameShell.Driver.inst = new GameShell.Driver { Version = version };

        Assert.Equal(expected, DriverInit.GetVersion());
    }

    [Fact]
    public void Version_without_a_driver_is_empty()
    {
        Assert.Equal("", DriverInit.GetVersion());
    }
}
