/*
 * Checks how long BgpClientProxy remembers a replacement for a main host, and how long a router
 * without hosts stays blocked. The in-memory adapter's clock is set by hand: a test saves at T,
 * moves NowS and asks again, so limits are met to the second without waiting. The proxy holds
 * entries in memory as well as in the adapter's store. SdkState.NewProcess drops the memory while
 * the adapter keeps its store, which plays a restart.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Bgp;

[Collection(SdkProcessCollection.Name)]
public sealed class HostCacheTests : IDisposable
{
    private const long T = 1_700_000_000;
    private readonly MemoryBgpAdapter _adapter = new() { NowS = T };
    private readonly BgpClientProxy _proxy;

    public HostCacheTests()
    {
        SdkState.NewProcess();
        _proxy = new BgpClientProxy("test: ", _adapter);
    }

    public void Dispose() => SdkState.NewProcess();

    /// <summary>
    /// The limit is inclusive: the entry still counts at 7200 seconds and is gone at 7201.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(7200, true)]
    [InlineData(7201, false)]
    public void An_entry_lives_7200_seconds_from_its_first_save(long after, bool valid)
    {
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        _adapter.NowS = T + after;
        Assert.Equal(valid ? "fast.example" : "", _proxy.GetValidHost("main.example"));
    }

    /// <summary>
    /// After 3600 seconds the entry is still valid, so the second save leaves its date at T. After
    /// 8000 it has outlived its 7200 seconds and starts afresh at T + 8000.
    /// </summary>
    [Theory]
    [InlineData(3600, T)]
    [InlineData(8000, T + 8000)]
    public void Saving_again_keeps_the_first_save_time_while_the_entry_is_valid(long after, long expectedFirstSave)
    {
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        _adapter.NowS = T + after;
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        Assert.Equal(expectedFirstSave, _proxy.GetCacheEntry("main.example")!.firstSaveDate);
    }

    [Fact]
    public void An_entry_is_read_back_from_the_store_by_a_new_process()
    {
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        SdkState.NewProcess();
        var stored = _adapter.JsonStrToMap(_adapter.Store["main.example"])!;
        // Numbers are stored as text, the date and the lifetime alike.
        Assert.Equal(["fast.example", T.ToString(), "7200"],
            new[] { CacheHostEntry.KX_CACHE_HOST, CacheHostEntry.KX_SAVE_DATE, CacheHostEntry.KX_SAVE_TIME_OUT }.Select(k => stored[k]));
        Assert.Equal("fast.example", new BgpClientProxy("again: ", _adapter).GetValidHost("main.example"));
    }

    /// <summary>
    /// The second row is proper JSON whose date is not a number. Both rows must read as no entry
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"kx_save_date\":\"soon\"}")]
    public void A_stored_entry_that_cannot_be_read_counts_as_absent(string stored)
    {
        // Written straight into the store, past the proxy, so the entry has to be read from there.
        _adapter.Store["main.example"] = stored;
        Assert.Null(_proxy.GetCacheEntry("main.example"));
        Assert.Equal("", _proxy.GetValidHost("main.example"));
    }

    [Fact]
    public void Equal_main_and_valid_host_store_nothing_and_removal_forgets_memory_and_store()
    {
        _proxy.SaveCacheValidHost("main.example", "main.example");
        Assert.Empty(_adapter.Store);
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        _proxy.RemoveCacheHost("main.example");
        // Removal leaves an empty string under the key, and reading that back must count as no
        // entry.
        Assert.Equal("", _adapter.Store["main.example"]);
        Assert.Null(_proxy.GetCacheEntry("main.example"));
    }

    /// <summary>
    /// Three hours are 10800 seconds, and this limit is exclusive: the block has ended at 10800
    /// exactly, whereas a host entry is still valid in its last second.
    /// </summary>
    [Theory]
    [InlineData(10799, true)]
    [InlineData(10800, false)]
    public void A_router_without_hosts_blocks_the_router_level_for_three_hours(long after, bool blocked)
    {
        Assert.False(_proxy.checkLastBackIsNull("main.example"));
        _proxy.saveRouterBackNull("main.example");
        _adapter.NowS = T + after;
        Assert.Equal(blocked, _proxy.checkLastBackIsNull("main.example"));
    }

    [Fact]
    public void Entry_validity_needs_a_save_time()
    {
        // A host without a first save time is not valid, whatever the clock says.
        Assert.False(new CacheHostEntry { cacheValidHost = "x" }.IsValid(T));
        Assert.True(new CacheHostEntry { firstSaveDate = T, invalidTime = 600 }.IsValid(T + 600));
        Assert.False(new CacheHostEntry { firstSaveDate = T, invalidTime = 600 }.IsValid(T + 601));
    }

    /// <summary>
    /// Saves with the clock ahead and then sets it back to T. A date up to 300 seconds ahead is
    /// accepted and kept by the next save; from 301 on the entry is refused and the next save
    /// writes T.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(301, false)]
    [InlineData(365L * 24 * 3600, false)]
    public void A_first_save_in_the_future_beyond_the_slack_is_refused_and_the_next_save_starts_afresh(long ahead, bool valid)
    {
        _adapter.NowS = T + ahead;
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        _adapter.NowS = T;

        Assert.Equal(valid ? "fast.example" : "", _proxy.GetValidHost("main.example"));
        _proxy.SaveCacheValidHost("main.example", "fast.example");
        Assert.Equal(valid ? T + ahead : T, _proxy.GetCacheEntry("main.example")!.firstSaveDate);
    }
}
