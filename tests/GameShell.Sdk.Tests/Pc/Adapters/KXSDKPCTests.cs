/*
 * Checks how KXSDKPC turns the adapter names in its parameters into registered adapters, and how
 * reporting can start without a platform adapter. Most tests call SetupAdapters directly, which
 * returns an error text, empty on success, and then read the registered names in order; the others
 * use the callback forms init and initLogCustomEvent or the name check. Registered adapters and
 * global data are process-wide, so the state is reset both before and after each test.
 */
using GameShell.Sdk.Tests.Pc.Report;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

[Collection(SdkProcessCollection.Name)]
public sealed class KXSDKPCTests : IDisposable
{
    /// <summary>
    /// In registration order, which the tests compare exactly; these come ahead of the platform
    /// adapter.
    /// </summary>
    private static readonly string[] s_inner = ["InnerAdapterInfo", "InnerAdapterBase", "InnerAdapterCircleLife", "InnerAdapterRQLog", "InnerAdapterStorage"];
    private readonly TestEngine _test = new();
    private readonly LogCapture _log = new();

    public KXSDKPCTests()
    {
        TestAdapterRegistry.RegisterAll();
        SdkState.NewProcess();
    }

    public void Dispose()
    {
        SdkState.NewProcess();
        _log.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void Init_without_any_adapter_calls_back_minus_1_and_registers_nothing()
    {
        var param = (KXParam)new KXParam().put("kxgid", "g");
        (int, string?, string?)? outcome = null;
        KXSDKPC.init(param, (c, m, d) => outcome = (c, m, d));
        Assert.Equal(-1, outcome!.Value.Item1);
        Assert.Contains("no adapter configured", outcome.Value.Item2);
        // On failure the callback's data is the JSON of the parameters that were passed in.
        Assert.Equal(param.toJson(), outcome.Value.Item3);
        Assert.Empty(KXSDKClientPCImpl.Adapters);
        // The parameters are kept, as the same object, even though initialisation failed.
        Assert.Same(param, KXSDKPC.getInitParam());
    }

    [Theory]
    [InlineData("PlatformAdapterMissing", "adapter class not found: PlatformAdapterMissing")]
    [InlineData("PlatformAdapterBroken", "broken on purpose")]
    public void A_platform_adapter_that_does_not_resolve_stops_the_initialisation(string name, string resolverMessage)
    {
        // The returned text carries both the adapter's name and the resolver's reason. Nothing is
        // left registered, not even the inner adapters.
        var err = KXSDKPC.SetupAdapters((KXParam)new KXParam().put("platformAdapter", name));
        Assert.Contains(name, err);
        Assert.Contains(resolverMessage, err);
        Assert.Empty(KXSDKClientPCImpl.Adapters);
    }

    [Theory]
    [InlineData("PluginAdapterMissing", "adapter class not found")]
    [InlineData("PluginAdapterBroken", "broken on purpose")]
    [InlineData("NotAnAdapter", "is not a KXPCAbsAdapter")]
    public void Another_adapter_that_does_not_resolve_is_logged_and_passed_over(string name, string logged)
    {
        var param = new KXParam();
        // Listed names are separated by "|". The first one fails here, and the valid one after it
        // must still be registered.
        param.put("platformAdapter", "PlatformAdapterTest").put("adapterNames", name + "|PluginAdapterA");
        Assert.Equal("", KXSDKPC.SetupAdapters(param));
        Assert.Equal([.. s_inner, "PlatformAdapterTest", "PluginAdapterA"], SdkState.RegisteredNames());
        Assert.Contains(_log.Errors, line => line.Contains(logged));
    }

    [Fact]
    public void The_platform_key_comes_before_the_listed_names_and_the_skip_query_leaves_out_the_inner_adapters()
    {
        var param = new KXParam();
        // The list is put first and the platform key second, yet the platform adapter is
        // registered first. With this adapter the inner ones are absent, so just two names remain.
        param.put("adapterNames", "PluginAdapterA").put("platAdapter", "PlatformAdapterSkipping");
        Assert.Equal("", KXSDKPC.SetupAdapters(param));
        Assert.Equal(["PlatformAdapterSkipping", "PluginAdapterA"], SdkState.RegisteredNames());
    }

    [Theory]
    [InlineData("PlatformAdapterTest", "1.0.0")]
    [InlineData("PlatformAdapterVersioned", "7.7")]
    public void The_platform_version_is_the_adapter_field_or_the_default(string adapter, string version)
    {
        Assert.Equal("", KXSDKPC.SetupAdapters((KXParam)new KXParam().put("platformAdapter", adapter)));
        Assert.Equal(version, KXGlobalData.Get(KXKey.KEY_platVersion));
        // The SDK version is a fixed prefix joined to the platform's version, as in
        // "pc_1.4.0_7.7"; an adapter without a version of its own gives "1.0.0".
        Assert.Equal("pc_1.4.0_" + version, KXGlobalData.Get(KXKey.KEY_sdkVersion));
        Assert.Equal(KXGlobalData.Get(KXKey.KEY_sdkVersion), KXGlobalData.Get(KXKey.KEY_sdkVersionRaw));
    }

    [Fact]
    public void A_second_setup_keeps_the_first_instance_of_each_class()
    {
        KXSDKPC.SetupAdapters((KXParam)new KXParam().put("platformAdapter", "PlatformAdapterTest"));
        var first = KXSDKClientPCImpl.Adapters;
        var param = new KXParam();
        param.put("platformAdapter", "PlatformAdapterTest").put("extraAdapters", "PluginAdapterA");
        Assert.Equal("", KXSDKPC.SetupAdapters(param));
        // Names that are already registered are not added again; only the new plugin joins, at the
        // end.
        Assert.Equal([.. s_inner, "PlatformAdapterTest", "PluginAdapterA"], SdkState.RegisteredNames());
        Assert.Equal(first, KXSDKClientPCImpl.Adapters.Take(first.Count));
    }

    [Fact]
    public void Only_names_with_a_platform_prefix_count_as_platform_adapters()
    {
        // The prefix is matched without regard to case, and "kxPlatform" counts as well.
        Assert.True(KXSDKPC.IsPlatformAdapterName("PLATFORMADAPTERx"));
        Assert.True(KXSDKPC.IsPlatformAdapterName("kxPlatformSteam"));
        Assert.False(KXSDKPC.IsPlatformAdapterName("PluginAdapterA"));
        Assert.False(KXSDKPC.IsPlatformAdapterName(""));
        // A list without any platform adapter is an error, even though its plugin would resolve.
        Assert.Contains("no platform adapter", KXSDKPC.SetupAdapters((KXParam)new KXParam().put("adapterNames", "PluginAdapterA")));
    }

    [Theory]
    [InlineData("true", new[] { "1001", "1006 game", "1006 kxsdk_rq" })]
    [InlineData("false", new[] { "1006 game" })]
    [InlineData(null, new[] { "1006 game" })]
    public void The_reporting_start_sets_the_identity_reports_the_login_when_asked_and_answers_with_the_game_event(string? loginFinish, string[] reports)
    {
        using var endpoint = new ReportingEndpoint();
        var param = new KXParam();
        param.put(KXKey.KEY_kxgid, "g").put("kxgidAlt", "ga").put(KXKey.KEY_kxpid, "p").put("kxpidAlt", "pa")
            .put(KXKey.KEY_projectId, "j").put(KXKey.KEY_uid, "u1").put("logLoginFinish", loginFinish);
        (int Code, string? Msg)? outcome = null;

        // Called without a previous init: it registers the inner adapters itself, and no platform
        // adapter is needed.
        KXSDKPC.initLogCustomEvent(param, (code, msg, _) => outcome = (code, msg));
        // Waits for the reports as well as the answer, because the callback alone does not show
        // that every query has arrived.
        Assert.True(_test.RunUntil(() => outcome != null && endpoint.Queries.Count >= reports.Length, TimeSpan.FromSeconds(10), 0.01), "no answer");

        Assert.Equal((1, "ok"), outcome);
        Assert.Equal(s_inner, SdkState.RegisteredNames());
        Assert.Equal(("g", "p", "j"), (KXGlobalData.Get(KXKey.KEY_kxgid), KXGlobalData.Get(KXKey.KEY_kxpid), KXGlobalData.Get(KXKey.KEY_projectId)));
        // Each query becomes its "tid" and event name, as in "1006 game"; the login report has no
        // event, so trimming leaves "1001". With "true" the login adds that report and its
        // "kxsdk_rq" mirror.
        var sent = endpoint.Queries.Select(q => (q["tid"] + " " + new KXParam(q["data"].ToString()).get("event")).Trim());
        // The queries are sorted before comparison, so the expected arrays must be written in
        // sorted order.
        Assert.Equal(reports, sent.Order());
    }
}
