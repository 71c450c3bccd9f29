/*
 * Sends calls through the facade to a test platform adapter that notes what reaches it. The first
 * constructor registers the adapters and calls init; later tests reuse that SDK, each with a fresh
 * engine. SetConfig opens or closes login and payment, and the tests compare the adapter's Calls
 * with the answers that the callbacks received.
 */
using GameShell.Platform;
using GameShell.Platform.Timing;
using GameShell.TestSupport;
using KXSDK;
using SDK = KXSDK.KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

/// <summary>
/// The desktop facade over the in-process SDK, initialised once per process (the dispatcher
/// builds its wrappers on the first init): storage, the login gate and the information queries.
/// </summary>
public sealed class InProcessSdkTests : IDisposable
{
    /// <summary>
    /// Static because xunit makes a new instance for each test, so an instance field would forget
    /// that init has run.
    /// </summary>
    private static (int Code, string? Msg)? s_init;
    private readonly TestEngine _test = new();

    public InProcessSdkTests()
    {
        if (s_init == null)
        {
            // The adapters are registered before init, which is given the platform adapter by
            // name.
            TestAdapterRegistry.RegisterAll();
            var param = new KXParam();
            param.put("platformAdapter", "PlatformAdapterTest").put(KXKey.KEY_kxgid, "gid").put(KXKey.KEY_kxpid, "pid");
            KXSDKPC.init(param, (code, msg, _) => s_init = (code, msg));
        }
        // The list is static and would otherwise still hold the calls of earlier tests.
        PlatformAdapterTest.Calls.Clear();
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Init_answers_through_the_platform_adapter_and_fills_global_data()
    {
        Assert.Equal((1, "init ok"), s_init);
        Assert.StartsWith("pc_1.4.0_", KXGlobalData.Get(KXKey.KEY_sdkVersion));
        Assert.True(SDK.isSupport("kxLocalRead"));
    }

    [Fact]
    public void Stored_cache_entries_and_markers_survive_a_restart_through_the_storage_adapter()
    {
        BgpClientProxy.ClearMemoryCache();
        var proxy = new BgpClientProxy("t: ", new BgpAdapterImpl());
        proxy.SaveCacheValidHost("main.example:8080", "fast.example:9090");
        proxy.saveRouterBackNull("main.example:8080");
        Assert.True(_test.Engine.Preferences.HasKey(InnerAdapterStorage.KeyPrefix + "main.example:8080"));

        // With the memory cache emptied, the second proxy can find its entries only in storage.
        BgpClientProxy.ClearMemoryCache();
        // A new engine over the same paths plays the restart: it becomes the current engine and
        // reads the preferences the first one wrote.
        var restarted = new Engine(new EngineOptions
        {
            Paths = _test.Engine.Paths,
            ResourcesDirectory = Path.Combine(_test.Root, "app", "Resources"),
            Clock = new ManualClock(),
        });
        Assert.Same(restarted, Engine.Current);
        var again = new BgpClientProxy("t: ", new BgpAdapterImpl());
        Assert.Equal("fast.example:9090", again.GetValidHost("main.example:8080"));
        Assert.True(again.checkLastBackIsNull("main.example:8080"));

        // Removal has to reach storage too, or the host would be back after the next restart.
        again.RemoveCacheHost("main.example:8080");
        Assert.False(restarted.Preferences.HasKey(InnerAdapterStorage.KeyPrefix + "main.example:8080"));
    }

    [Fact]
    public void An_open_login_goes_to_the_platform_and_a_closed_one_shows_the_tip_and_fails_the_listener()
    {
        var states = new List<(int, string?)>();
        SDK.invoke("setCallbackLoginState", new KXParam(), (code, msg, _) => states.Add((code, msg)));
        PlatformAdapterTests.SetConfig("{}");
        SDK.invoke("login", new KXParam(), null);
        Assert.Equal(["login true"], PlatformAdapterTest.Calls);

        var past = KXPCTimeManager.Instance.GetServerSeconds() - 3600;
        // State 0 with a time one hour in the past closes login; with the blank notice the SDK
        // shows its standard text.
        PlatformAdapterTests.SetConfig("{\"login\":{\"state\":\"0\",\"time\":\"" + past + "\",\"notice\":\"\"}}");
        SDK.invoke("login", new KXParam(), null);
        // There is no second login entry: the closed gate stops the call before the platform
        // adapter's login.
        Assert.Equal(["login true", "tip 登录服务维护中，请稍后再试"], PlatformAdapterTest.Calls);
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

        // The closed call is answered with -1, the tip text and an empty object, whereas a closed
        // login gives its listener an empty message.
        Assert.Equal([(-1, "支付服务维护中，请稍后再试", "{}"), (1, "paid", "{\"order\":\"o1\"}")], answers);
        Assert.Equal(["tip 支付服务维护中，请稍后再试", "pay"], PlatformAdapterTest.Calls);
    }

    [Fact]
    public void Information_queries_follow_their_member_rules()
    {
        KXGlobalData.Put(KXKey.KEY_sdkBuild, "");
        KXGlobalData.Put(KXKey.KEY_networkName, "");
        string? device = null;
        SDK.invoke("getDeviceInfo", new KXParam(), (_, _, data) => device = data);
        var info = new KXParam(device);
        // Both values were blanked above, but a blank sdkBuild is left out of the answer while a
        // blank networkName is sent.
        Assert.Null(info.get(KXKey.KEY_sdkBuild));
        Assert.Equal("", info.get(KXKey.KEY_networkName));

        string? kx = null;
        var ask = new KXParam();
        // The keys of the request choose what is returned: the upper-case key still finds the gid
        // given to init, and an unknown key brings no value.
        ask.put(KXKey.KEY_kxgid.ToUpperInvariant(), "").put("notThere", "");
        SDK.invoke("getKXInfo", ask, (_, _, data) => kx = data);
        var answer = new KXParam(kx);
        Assert.Equal("gid", answer.get(KXKey.KEY_kxgid));
        Assert.Null(answer.get("notThere"));
    }
}
