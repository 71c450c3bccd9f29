/*
 * Runs SDK calls through adapters that are found by name, and checks what reaches the callbacks,
 * the global data and the call list of PlatformAdapterTest. The constructor registers the test
 * adapters, resets the SDK state and runs Init, so a test starts with an initialised SDK; tests
 * that need another adapter or parameter reset the state and call Init again. Init keeps the
 * callback's answer in _init and empties the static call list, so the list shows only what
 * happened after initialisation. Much of this state is process-wide, which is why the class sits
 * in a shared collection, whose tests xUnit does not run in parallel.
 */
using GameShell.Platform;
using GameShell.Platform.Timing;
using GameShell.TestSupport;
using KXSDK;
using Microsoft.AspNetCore.Http;
using SDK = KXSDK.KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

/// <summary>
/// The desktop facade over the in-process SDK, each test in a fresh process as far as the SDK
/// knows (the dispatcher builds its wrappers on the first init of a process): storage, the login
/// gate, the acceleration switch and the information queries.
/// </summary>
[Collection(SdkProcessCollection.Name)]
public sealed class InProcessSdkTests : IDisposable
{
    private readonly TestEngine _test = new();
    /// <summary>
    /// The answer of the latest Init, or null while its callback has not run.
    /// </summary>
    private (int Code, string? Msg)? _init;

    public InProcessSdkTests()
    {
        // Must come before Init, which names its platform adapter by a string that has to resolve.
        TestAdapterRegistry.RegisterAll();
        SdkState.NewProcess();
        Init("PlatformAdapterTest");
    }

    public void Dispose()
    {
        // Keeps this test's adapters and global data from reaching the next test in the
        // collection.
        SdkState.NewProcess();
        _test.Dispose();
    }

    [Fact]
    public void Init_answers_through_the_platform_adapter_and_fills_global_data()
    {
        Assert.Equal((1, "init ok"), _init);
        Assert.StartsWith("pc_1.4.0_", KXGlobalData.Get(KXKey.KEY_sdkVersion));
        Assert.True(SDK.isSupport("kxLocalRead"));
    }

    [Fact]
    public void Stored_cache_entries_and_markers_survive_a_restart_through_the_storage_adapter()
    {
        var proxy = new BgpClientProxy("t: ", new BgpAdapterImpl());
        // Two different facts are stored for one host: the replacement host to use, and a marker
        // that the router's last answer was null. Both must be read back after the restart.
        proxy.SaveCacheValidHost("main.example:8080", "fast.example:9090");
        proxy.saveRouterBackNull("main.example:8080");
        Assert.True(_test.Engine.Preferences.HasKey(InnerAdapterStorage.KeyPrefix + "main.example:8080"));

        // The restart has two halves: the SDK forgets its state, and a second engine opens on the
        // first one's paths. Only what was written to the preferences can therefore be found
        // again.
        SdkState.NewProcess();
        var restarted = new Engine(new EngineOptions
        {
            Paths = _test.Engine.Paths,
            ResourcesDirectory = Path.Combine(_test.Root, "app", "Resources"),
            Clock = new ManualClock(),
        });
        Assert.Same(restarted, Engine.Current);
        Init("PlatformAdapterTest");
        var again = new BgpClientProxy("t: ", new BgpAdapterImpl());
        Assert.Equal("fast.example:9090", again.GetValidHost("main.example:8080"));
        Assert.True(again.checkLastBackIsNull("main.example:8080"));

        again.RemoveCacheHost("main.example:8080");
        Assert.False(restarted.Preferences.HasKey(InnerAdapterStorage.KeyPrefix + "main.example:8080"));
    }

    [Fact]
    public void An_open_login_goes_to_the_platform_and_a_closed_one_shows_the_tip_and_fails_the_listener()
    {
        var states = new List<(int, string?)>();
        // Registered before any login, because a refused login is answered to this listener; the
        // login calls themselves pass no callback.
        SDK.invoke("setCallbackLoginState", new KXParam(), (code, msg, _) => states.Add((code, msg)));
        // A configuration without a "login" entry leaves the gate open.
        PlatformAdapterTests.SetConfig("{}");
        SDK.invoke("login", new KXParam(), null);
        Assert.Equal(["login true"], PlatformAdapterTest.Calls);

        // State "0" with a time one hour before the server's clock closes the gate.
        var past = KXPCTimeManager.Instance.GetServerSeconds() - 3600;
        PlatformAdapterTests.SetConfig("{\"login\":{\"state\":\"0\",\"time\":\"" + past + "\",\"notice\":\"\"}}");
        SDK.invoke("login", new KXParam(), null);
        Assert.Equal(["login true", "tip 登录服务维护中，请稍后再试"], PlatformAdapterTest.Calls);
        // The empty notice reaches the listener unchanged, while the tip above shows a default
        // text. The single entry also shows that the open login told this listener nothing.
        Assert.Equal([(-1, "")], states);
    }

    [Fact]
    public void A_closed_payment_fails_the_pay_call_and_an_open_one_relays_the_platform_answer()
    {
        var answers = new List<(int, string?, string?)>();
        var past = KXPCTimeManager.Instance.GetServerSeconds() - 3600;
        PlatformAdapterTests.SetConfig("{\"pay\":{\"state\":\"0\",\"time\":\"" + past + "\",\"notice\":\"\"}}");
        SDK.invoke("pay", new KXParam(), (c, m, d) => answers.Add((c, m, d)));
        PlatformAdapterTests.SetConfig("{}");
        SDK.invoke("pay", new KXParam(), (c, m, d) => answers.Add((c, m, d)));

        // Unlike the login gate, the payment gate answers the caller's own callback, and with the
        // default text in place of the empty notice.
        Assert.Equal([(-1, "支付服务维护中，请稍后再试", "{}"), (1, "paid", "{\"order\":\"o1\"}")], answers);
        // "pay" appears once, so the refused call never reached the platform adapter.
        Assert.Equal(["tip 支付服务维护中，请稍后再试", "pay"], PlatformAdapterTest.Calls);
    }

    [Fact]
    public void Information_queries_follow_their_member_rules()
    {
        // Both values are empty, but the device query treats them differently: the build is left
        // out and the network name is kept as "".
        KXGlobalData.Put(KXKey.KEY_sdkBuild, "");
        KXGlobalData.Put(KXKey.KEY_networkName, "");
        string? device = null;
        SDK.invoke("getDeviceInfo", new KXParam(), (_, _, data) => device = data);
        var info = new KXParam(device);
        Assert.Null(info.get(KXKey.KEY_sdkBuild));
        Assert.Equal("", info.get(KXKey.KEY_networkName));

        string? kx = null;
        var ask = new KXParam();
        // The key is asked for in upper case and read back under its normal spelling, with the
        // "gid" that Init stored. A name that is not known yields null instead of an empty text.
        ask.put(KXKey.KEY_kxgid.ToUpperInvariant(), "").put("notThere", "");
        SDK.invoke("getKXInfo", ask, (_, _, data) => kx = data);
        var answer = new KXParam(kx);
        Assert.Equal("gid", answer.get(KXKey.KEY_kxgid));
        Assert.Null(answer.get("notThere"));
    }

    [Theory]
    [InlineData("PlatformAdapterNoTip", "", null)]
    [InlineData("PlatformAdapterNoTip", "n", null)]
    [InlineData("PlatformAdapterTest", "n", "tip n")]
    public void A_closed_login_fails_the_listener_with_the_configured_notice_after_the_tip_where_there_is_one(string adapter, string notice, string? tip)
    {
        // The constructor has already initialised with PlatformAdapterTest, so the state is reset
        // before another adapter can take its place.
        SdkState.NewProcess();
        Init(adapter);
        Assert.Equal(tip != null, SDK.isSupport("showServiceTip"));
        var states = new List<(int, string?)>();
        SDK.invoke("setCallbackLoginState", new KXParam(), (code, msg, _) => states.Add((code, msg)));
        var past = KXPCTimeManager.Instance.GetServerSeconds() - 3600;
        PlatformAdapterTests.SetConfig("{\"login\":{\"state\":\"0\",\"time\":\"" + past + "\",\"notice\":\"" + notice + "\"}}");

        SDK.invoke("login", new KXParam(), null);

        // Without a tip operation nothing is recorded, yet the listener below still gets -1 and
        // the notice as configured, even when that is empty.
        Assert.Equal(tip == null ? [] : [tip], PlatformAdapterTest.Calls);
        Assert.Equal([(-1, notice)], states);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("no", false)]
    [InlineData(null, false)]
    public void The_bgp_enable_init_parameter_switches_the_http_layer_to_the_acceleration_client(string? enable, bool accelerated)
    {
        // The current client is static, so it is put back in the finally block even when an
        // assertion fails.
        var before = KXPCNetWrapper.currentNet;
        try
        {
            // Starting from the plain client makes the result depend on this initialisation alone:
            // "no" and null must leave it without acceleration.
            KXPCNetWrapper.currentNet = new KXSampleNet();
            SdkState.NewProcess();
            Init("PlatformAdapterTest", (KXInnerKey.KEY_bgpEnable, enable));
            Assert.Equal((1, "init ok"), _init);
            Assert.Equal(accelerated, KXPCNetWrapper.currentNet is KXSampleNetBGP);
        }
        finally
        {
            KXPCNetWrapper.currentNet = before;
        }
    }

    [Fact]
    public void Platform_info_copies_the_always_keys_even_when_empty_then_the_optional_keys_that_are_set_in_their_order()
    {
        (string Key, string? Value)[] always =
        [
            (KXKey.KEY_kxgid, "g"), (KXKey.KEY_kxpid, "p"), (KXKey.KEY_kxpidraw, ""), (KXKey.KEY_kxptag, null), (KXKey.KEY_kxptagraw, "tr"),
            (KXKey.KEY_channelKX, "ck"), (KXKey.KEY_kxchannel, ""), (KXKey.KEY_projectId, "j"), (KXKey.KEY_cid, "c"), (KXKey.KEY_aid, "a"), (KXKey.KEY_oid, "o"),
        ];
        (string Key, string? Value)[] ifSet =
        [
            (KXKey.KEY_kxgkey, "k"), (KXKey.KEY_kxgidOld, ""), (KXKey.KEY_kxpidOld, null), (KXKey.KEY_projectIdOld, "jo"), (KXKey.KEY_channelQZ, ""), (KXKey.KEY_kxpidunion, "u"),
        ];
        // Stored in reverse, so that the answer's order can only come from the query's own list.
        foreach (var (key, value) in always.Concat(ifSet).Reverse())
        {
            // Init has already stored some of these keys, such as the game id; clearing each one
            // first lets it enter again in this loop's order.
            KXGlobalData.Put(key, null);
            KXGlobalData.Put(key, value);
        }
        // Of the 11 always keys only the null one drops out, leaving 10 with the empty ones
        // included. Of the 6 optional keys the 3 with text remain, so 13 members are expected.
        var expected = new KXParam();
        foreach (var (key, value) in always.Where(e => e.Value != null).Concat(ifSet.Where(e => !string.IsNullOrEmpty(e.Value))))
        {
            expected.put(key, value);
        }
        string? answered = null;

        var result = SDK.invoke("getPlatformInfo", new KXParam(), (_, _, data) => answered = data);

        // Comparing the JSON texts checks the order of the members as well as their values.
        Assert.Equal(expected.toJson(), answered);
        // The query also returns its answer directly, identical to the callback's data.
        Assert.Equal(answered, result);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void Cfg_data_answers_the_configuration_outcome_with_its_text_under_one_member(int status)
    {
        using var server = LoopbackHttpServer.Start();
        server.Handle("/cfg", async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(status == 200 ? "{\"login\":{}}" : "");
        });
        var manager = KXCfgManager.Instance;
        // Makes the manager fetch from the loopback server instead of answering from an earlier
        // outcome; the last line resets it again for later tests.
        manager.state = KXCfgManager.StateNone;
        KXGlobalData.Put(KXInnerKey.KEY_kxcfgUrl, server.UrlFor("/cfg"));
        (int Code, string? Msg, string? Data)? answer = null;

        SDK.invoke("getCfgData", new KXParam(), (code, msg, data) => answer = (code, msg, data));
        // The request completes asynchronously, so the engine has to be run until the callback
        // arrives.
        Assert.True(_test.RunUntil(() => answer != null, TimeSpan.FromSeconds(10), 0.5), "no answer");

        Assert.Equal(status == 200, answer!.Value.Code == KXCode.SUCC);
        Assert.Equal((manager.cfgCode, manager.cfgMsg), (answer.Value.Code, answer.Value.Msg));
        // The raw text is wrapped as the member "cfg"; after a 404 that member is present but
        // empty.
        Assert.Equal(status == 200 ? "{\"login\":{}}" : "", new KXParam(answer.Value.Data).get("cfg"));
        manager.state = KXCfgManager.StateNone;
    }

    /// <summary>
    /// Initialises the SDK with a platform adapter, the ids "gid" and "pid" and any extra values. A
    /// test that wants a fresh start calls SdkState.NewProcess first, as this method does not reset
    /// the SDK.
    /// </summary>
    private void Init(string platformAdapter, params (string Key, string? Value)[] values)
    {
        var param = new KXParam();
        param.put("platformAdapter", platformAdapter).put(KXKey.KEY_kxgid, "gid").put(KXKey.KEY_kxpid, "pid");
        foreach (var (key, value) in values)
        {
            param.put(key, value);
        }
        // Cleared first, so that an answer from an earlier Init cannot satisfy an assertion.
        _init = null;
        KXSDKPC.init(param, (code, msg, _) => _init = (code, msg));
        // The list is static and may hold calls from initialisation or an earlier test; tests
        // compare it exactly.
        PlatformAdapterTest.Calls.Clear();
    }
}
