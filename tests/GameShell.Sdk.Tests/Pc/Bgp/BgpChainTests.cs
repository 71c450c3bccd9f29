/*
 * Sends requests through BgpClient and checks which host answered, which event codes were reported
 * and what was cached for the main host. A test first scripts its servers and publishes router
 * addresses through static members of BgpClientProxy, then calls Run, which pumps the test engine
 * until the callback arrives. The codes are read back from captured log lines, not from the
 * client. As the client's settings are static, the constructor sets them for the test and Dispose
 * clears them and puts the regular adapter back.
 */
using System.Text.RegularExpressions;
using GameShell.TestSupport;
using KXSDK;
using Microsoft.AspNetCore.Http;

namespace GameShell.Sdk.Tests.Pc.Bgp;

/// <summary>The level chain against loopback hosts: main, routers, reserve hosts and the error-log endpoint.</summary>
[Collection(SdkProcessCollection.Name)]
public sealed partial class BgpChainTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly LogCapture _log = new();
    private readonly MemoryBgpAdapter _adapter = new();
    private readonly BgpTestServer _main = new();
    private readonly BgpTestServer _logSink = new BgpTestServer().LogSink();
    private readonly List<BgpTestServer> _others = [];

    public BgpChainTests()
    {
        SdkState.NewProcess();
        // Known hosts and global routers are emptied, so a test has a router level only if it sets
        // one up itself.
        BgpClientProxy.ClearHostInfos();
        BgpClientProxy.GLOBAL_ROURERS = [];
        BgpClientProxy.LOG_URL = _logSink.Url("/bgplog");
        // The factory hands out this one adapter each time, so a proxy made inside a test shares
        // its store, clock and network state with the client being tested.
        BgpClient.AdapterFactory = () => _adapter;
        // Reported finds the event codes in the captured log, so logging has to be on.
        KXPCLog.isLog = true;
    }

    public void Dispose()
    {
        KXPCLog.isLog = false;
        BgpClient.AdapterFactory = () => new BgpAdapterImpl();
        BgpClientProxy.GLOBAL_ROURERS = [];
        BgpClientProxy.LOG_URL = "";
        SdkState.NewProcess();
        foreach (var server in _others)
        {
            server.Dispose();
        }
        _main.Dispose();
        _logSink.Dispose();
        _log.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void Level_0_on_the_cached_host_makes_no_report_and_keeps_the_first_save_time()
    {
        var cached = Host().Answer("/api", 200, "from cache");
        // The entry is saved at 1700000000 and used 100 seconds later, within its lifetime. A date
        // rewritten by the request would show as 1700000100.
        _adapter.NowS = 1_700_000_000;
        BgpClient.NewProxy("").SaveCacheValidHost(_main.Host, cached.Host);
        _adapter.NowS = 1_700_000_100;

        var (code, _, response) = Run(_main.Url("/api"));

        Assert.Equal((BgpCode.SUCC, "from cache"), (code, response!.data));
        // The cached host takes the main host's place in the address, so the main host sees no
        // request.
        Assert.Equal(0, _main.Hits("/api"));
        Assert.Empty(Reported());
        var stored = _adapter.JsonStrToMap(_adapter.Store[_main.Host])!;
        Assert.Equal("1700000000", stored[CacheHostEntry.KX_SAVE_DATE]);
    }

    [Fact]
    public void Level_0_failing_without_acceleration_host_or_router_reports_1130_drops_the_cache_and_fails()
    {
        _main.Answer("/api", 500, "down");
        var stale = Host().Answer("/api", 500);
        BgpClient.NewProxy("").SaveCacheValidHost(_main.Host, stale.Host);

        var (code, msg, response) = Run(_main.Url("/api"));

        Assert.Equal(BgpCode.FAIL, code);
        Assert.Equal(500, response!.httpCode);
        // The response handed back is the one from the cached host, although the main host has an
        // answer of its own prepared.
        Assert.StartsWith(stale.Url("/api"), response.requestUrl);
        Assert.Equal(response.msg, msg);
        // A 500 is tried three times on the cached host before the level gives up.
        Assert.Equal(3, stale.Hits("/api"));
        Assert.Equal([1130], Reported());
        // Dropping an entry writes an empty string over it; the key stays in the store.
        Assert.Equal("", _adapter.Store[_main.Host]);
        // The report is posted separately from the answer and may land later, so the test keeps
        // pumping until it arrives.
        AwaitLogSink(1);
    }

    [Fact]
    public void Not_found_at_level_0_cancels_at_once()
    {
        _main.Answer("/api", 404);
        // A router is on offer to show that it is not used: a 404 ends the chain with CANCEL after
        // a single request and no report, where a 500 would be retried and reported.
        BgpClientProxy.GLOBAL_ROURERS = [Host().Router(["x:1"]).Url("/router")];

        var (code, _, response) = Run(_main.Url("/api"));

        Assert.Equal((BgpCode.CANCEL, 404L), (code, response!.httpCode));
        Assert.Equal(1, _main.Hits("/api"));
        Assert.Empty(Reported());
    }

    [Fact]
    public void Second_router_after_a_failing_first_leads_to_the_reserve_host_that_passes_its_speed_test()
    {
        _main.Answer("/api", 500);
        var failing = Host().Speed(passes: false);
        var passing = Host().Speed(passes: true).Answer("/api", 200, "reserve");
        // Routers can also be set for one main host, as here, with the global list left empty. The
        // first router fails both of its tries, and the second names one host that fails its speed
        // test and one that passes.
        BgpClientProxy.PutHostInfo(new HostInfo
        {
            mainHost = _main.Host,
            routerUrls = [Host().Router([], failures: 2).Url("/router"), Host().Router([failing.Host, passing.Host]).Url("/router")],
        });

        var (code, _, response) = Run(_main.Url("/api"));

        Assert.Equal((BgpCode.SUCC, "reserve"), (code, response!.data));
        var reported = Reported();
        // Level 0 gives 1130, the first router's two failures give 1131 and 1136, and the second
        // router's usable answer gives 1137.
        Assert.Equal([1130, 1131, 1136, 1137], reported.Take(4));
        // The two speed tests can finish in either order, so their reports, 1133 for the failure
        // and 1138 for the pass, are sorted before comparing.
        Assert.Equal([1133, 1138], reported.Skip(4).Take(2).Order());
        Assert.Equal(1139, reported[^1]);
        Assert.Equal(7, reported.Count);
        Assert.Equal(passing.Host, BgpClient.NewProxy("").GetValidHost(_main.Host));
        AwaitLogSink(7);
        // The posts may reach the sink in another order than they were logged, so both sides are
        // sorted. They are sorted as text, because the sink keeps the codes as strings.
        Assert.Equal(reported.Select(c => c.ToString()).Order(), _logSink.Forms.Order());
    }

    /// <summary>
    /// A body cut short, JSON with a missing value and a web page. All come with status 200, so it
    /// is reading the body that fails and not the request.
    /// </summary>
    [Theory]
    [InlineData("{\"kxbgp\":1,\"hosts\":[\"a")]
    [InlineData("{\"kxbgp\":1,\"hosts\":}")]
    [InlineData("<html>sign in</html>")]
    public void A_router_body_that_cannot_be_read_fails_that_router_twice_and_the_walk_goes_on(string body)
    {
        _main.Answer("/api", 500);
        var unreadable = Host().Answer("/router", 200, body);
        var reserve = Host().Speed(passes: true).Answer("/api", 200, "reserve");
        BgpClientProxy.GLOBAL_ROURERS = [unreadable.Url("/router"), Host().Router([reserve.Host]).Url("/router")];

        var (code, _, response) = Run(_main.Url("/api"));

        Assert.Equal((BgpCode.SUCC, "reserve"), (code, response!.data));
        Assert.Equal([1130, 1131, 1136, 1137, 1138, 1139], Reported());
        Assert.Equal(2, unreadable.Hits("/router"));
        // An unreadable answer is not an empty host list, so it must not block the router level
        // for this main host.
        Assert.False(BgpClient.NewProxy("").checkLastBackIsNull(_main.Host));
    }

    [Fact]
    public void Every_speed_test_failing_reports_1134_and_fails_without_trying_the_next_router()
    {
        _main.Answer("/api", 500);
        var next = Host().Router(["x:1"]);
        // The first router answers properly, but its only host fails the speed test. The second
        // router is there to prove that it is not asked.
        BgpClientProxy.GLOBAL_ROURERS = [Host().Router([Host().Speed(false).Host]).Url("/router"), next.Url("/router")];

        var (code, _, _) = Run(_main.Url("/api"));

        Assert.Equal(BgpCode.FAIL, code);
        // 1133 reports the one failed speed test, and 1134 follows once no candidate is left.
        Assert.Equal([1130, 1137, 1133, 1134], Reported());
        Assert.Equal(0, next.Hits("/router"));
    }

    [Fact]
    public void A_router_without_hosts_blocks_the_router_level_for_this_main_host()
    {
        _main.Answer("/api", 500);
        var second = Host().Router(["x:1"]);
        // The first router answers with status 200 and an empty list, which ends the walk: the
        // second router is not asked.
        BgpClientProxy.GLOBAL_ROURERS = [Host().Router([]).Url("/router"), second.Url("/router")];

        var (code, _, _) = Run(_main.Url("/api"));
        Assert.Equal(BgpCode.FAIL, code);
        Assert.Equal([1130, 1137, 1132, 1140], Reported());
        Assert.Equal(0, second.Hits("/router"));

        // Reported reads the whole captured log, so it is cleared to leave only the next run's
        // codes. That run falls within the block and goes from 1130 straight to 1140.
        _log.Sink.Clear();
        Run(_main.Url("/api"));
        Assert.Equal([1130, 1140], Reported());

        // Moves the adapter's clock one second past the block, counted from the present time,
        // after which the router is asked again and blocks the level anew.
        _adapter.NowS = KXPCUtil.GetSeconds() + BgpClientProxy.RouterNullBlockSeconds + 1;
        _log.Sink.Clear();
        Run(_main.Url("/api"));
        Assert.Equal([1130, 1137, 1132, 1140], Reported());
    }

    [Fact]
    public void The_first_reserve_host_to_pass_wins_and_a_later_pass_changes_nothing()
    {
        _main.Answer("/api", 500);
        var slowFail = Host().Speed(false);
        var first = Host().Speed(true).Answer("/api", 200, "first");
        // The later host passes its speed test only once the chain has answered from the first.
        var release = new TaskCompletionSource();
        var later = Host().Answer("/api", 200, "later");
        later.Server.Handle("/kxbgp/speed", async context =>
        {
            await release.Task;
            await context.Response.WriteAsync("{\"kxbgp\":1,\"validTime\":600}");
        });
        BgpClientProxy.GLOBAL_ROURERS = [Host().Router([slowFail.Host, first.Host, later.Host]).Url("/router")];

        var (code, _, response) = Run(_main.Url("/api"));
        // Released only after Run has returned; any earlier and the later host could pass while
        // the chain was still choosing.
        release.SetResult();

        // Waiting for the second 1138 proves that the late pass was handled. Without it the checks
        // below could succeed merely because that pass had not arrived yet.
        Assert.True(_test.RunUntil(() => Reported().Count(c => c == 1138) == 2, TimeSpan.FromSeconds(5), 0.01), "the later speed test was not reported as passed");
        Assert.Equal((BgpCode.SUCC, "first"), (code, response!.data));
        Assert.Equal(0, later.Hits("/api"));
        Assert.Equal(first.Host, BgpClient.NewProxy("").GetValidHost(_main.Host));
    }

    /// <summary>
    /// A usable lifetime is cached as announced, while a negative one gives way to 7200 seconds.
    /// </summary>
    [Theory]
    [InlineData(600, "600")]
    [InlineData(-5, "7200")]
    public void The_speed_test_announces_the_reserve_host_lifetime(long announced, string cached)
    {
        _main.Answer("/api", 500);
        var reserve = Host().Speed(true, validTime: announced).Answer("/api", 200, "ok");
        BgpClientProxy.GLOBAL_ROURERS = [Host().Router([reserve.Host]).Url("/router")];

        Assert.Equal(BgpCode.SUCC, Run(_main.Url("/api")).Code);

        Assert.Equal(cached, _adapter.JsonStrToMap(_adapter.Store[_main.Host])![CacheHostEntry.KX_SAVE_TIME_OUT]);
    }

    /// <summary>
    /// With noNetRetryCount at 2, one failure means a failed request, one wait and a success: 2
    /// hits. Endless failures mean the first request and two repeats: 3 hits with 2 waits between
    /// them, then FAIL.
    /// </summary>
    [Theory]
    [InlineData(1, 2, BgpCode.SUCC, 1)]
    [InlineData(int.MaxValue, 3, BgpCode.FAIL, 2)]
    public void Without_network_level_0_is_repeated_after_the_wait_and_reported_only_once_it_gives_up(int failures, int hits, int code, int waits)
    {
        _adapter.Online = false;
        var left = failures;
        var cached = Host();
        cached.Server.Handle("/api", async context =>
        {
            // Counts down once per request: starting from 1, the first request leaves 0 and gets
            // 500, the second leaves -1 and gets 200. Interlocked keeps the count right if
            // requests overlap.
            context.Response.StatusCode = Interlocked.Decrement(ref left) >= 0 ? 500 : 200;
            await context.Response.WriteAsync("answer");
        });
        BgpClient.NewProxy("").SaveCacheValidHost(_main.Host, cached.Host);
        var router = Host().Router(["x:1"]);
        BgpClientProxy.GLOBAL_ROURERS = [router.Url("/router")];
        var param = new BgpParam { url = _main.Url("/api"), noNetRetryCount = 2, retryDelayTime = 2000 };
        // With this single-entry tag each round makes one request, which is why the hits are one
        // more than the waits.
        param.SetParamObj(BgpTexts.RetryTag, new[] { 0 });

        var (answered, _, response) = Run(param);

        Assert.Equal(code, answered);
        Assert.Equal(hits, cached.Hits("/api"));
        Assert.Equal(Enumerable.Repeat(2000L, waits), _adapter.Delays);
        Assert.Equal(code == BgpCode.SUCC ? [] : [1130], Reported());
        Assert.StartsWith(cached.Url("/api"), response!.requestUrl);
        // Neither the routers nor the main host are tried while the network is reported as down.
        Assert.Equal(0, router.Hits("/router") + _main.Hits("/api"));
        // Only a failure with a working network drops the cached host.
        Assert.Equal(cached.Host, BgpClient.NewProxy("").GetValidHost(_main.Host));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_url_fails_without_any_exchange(string? url)
    {
        var outcome = Run(url);
        Assert.Equal(BgpCode.FAIL, outcome.Code);
        Assert.Empty(Reported());
        // No request of any kind reached the sink, so the failure is not posted as an error
        // either.
        Assert.Empty(_logSink.Server.Requests);
    }

    [Fact]
    public void After_UseBGP_the_wrapper_goes_through_the_acceleration_client()
    {
        // The current net is static and UseBGP replaces it, so it is saved here and restored in
        // the finally block even when an assertion fails.
        var before = KXPCNetWrapper.currentNet;
        try
        {
            _main.Answer("/api", 500);
            var reserve = Host().Speed(true).Answer("/api", 200, "via reserve");
            BgpClientProxy.GLOBAL_ROURERS = [Host().Router([reserve.Host]).Url("/router")];
            KXPCNetWrapper.UseBGP();
            Assert.IsType<KXSampleNetBGP>(KXPCNetWrapper.currentNet);
            (int, string?, string?)? outcome = null;
            // The trailing [0] allows the main host a single try, hence the one hit checked below
            // before the chain moves on to the router.
            KXPCNetWrapper.Get(_main.Url("/api"), new KXParam(), (c, m, t) => outcome = (c, m, t), [0]);
            Assert.True(_test.RunUntil(() => outcome != null, TimeSpan.FromSeconds(20), 0.05));
            Assert.Equal((1, "via reserve"), (outcome!.Value.Item1, outcome.Value.Item3));
            Assert.Equal(1, _main.Hits("/api"));
        }
        finally
        {
            KXPCNetWrapper.currentNet = before;
        }
    }

    /// <summary>
    /// Each server is remembered in _others, so Dispose can close it even if the test fails
    /// halfway.
    /// </summary>
    private BgpTestServer Host()
    {
        var server = new BgpTestServer();
        _others.Add(server);
        return server;
    }

    private (int Code, string? Msg, BgpResponse? Response) Run(string? url) => Run(new BgpParam { url = url });

    /// <summary>
    /// Starts the request and pumps the engine until the callback has set the outcome. Pumping
    /// stops after 20 seconds, so a chain that never answers fails the test instead of hanging it.
    /// </summary>
    private (int Code, string? Msg, BgpResponse? Response) Run(BgpParam param)
    {
        (int, string?, BgpResponse?)? outcome = null;
        BgpClient.Request(param, (code, msg, response) => outcome = (code, msg, response), new BgpRequestImpl());
        Assert.True(_test.RunUntil(() => outcome != null, TimeSpan.FromSeconds(20), 0.05), "the chain never answered");
        return outcome!.Value;
    }

    /// <summary>The event codes in the order the client reported them.</summary>
    private List<int> Reported() =>
        _log.Infos.Select(line => ReportLine().Match(line)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();

    /// <summary>
    /// Waits for at least this many posts; a caller that needs the exact set compares Forms itself.
    /// </summary>
    private void AwaitLogSink(int count) =>
        Assert.True(_test.RunUntil(() => _logSink.Forms.Count >= count, TimeSpan.FromSeconds(10), 0.1), "reports did not reach the error-log endpoint");

    /// <summary>
    /// Captures the digits between "report " and ", url: ". A line that does not match is skipped
    /// silently, so a change to the client's log wording makes codes vanish here and the sequence
    /// checks fail.
    /// </summary>
    [GeneratedRegex(@"kxpc-dev: .*report (\d+), url: ")]
    private static partial Regex ReportLine();
}
