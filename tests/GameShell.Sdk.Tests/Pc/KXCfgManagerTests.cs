using System.Collections.Concurrent;
using GameShell.TestSupport;
using KXSDK;
using Microsoft.AspNetCore.Http;

namespace GameShell.Sdk.Tests.Pc;

[Collection(SdkProcessCollection.Name)]
public sealed class KXCfgManagerTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();
    private readonly KXCfgManager _manager = new();
    private readonly List<string> _answers = [];
    private readonly ConcurrentQueue<IQueryCollection> _queries = new();
    /// <summary>
    /// Gate for the server's answers. Once completed it stays open, so later requests pass straight
    /// through.
    /// </summary>
    private readonly TaskCompletionSource _release = new();
    /// <summary>
    /// Read only after the gate opens, so a test can change it between two loads.
    /// </summary>
    private int _status = 200;

    public KXCfgManagerTests()
    {
        _server.Handle("/cfg", async context =>
        {
            _queries.Enqueue(context.Request.Query);
            await _release.Task;
            context.Response.StatusCode = _status;
            await context.Response.WriteAsync("{\"switch\":\"on\"}");
        });
        KXGlobalData.Put(KXInnerKey.KEY_kxcfgUrl, _server.UrlFor("/cfg"));
    }

    public void Dispose()
    {
        // Frees a request that is still held before the server is closed. A test may have opened
        // the gate already, and SetResult would then throw.
        _release.TrySetResult();
        KXGlobalData.Put(KXInnerKey.KEY_kxcfgUrl, null);
        KXGlobalData.Put(KXCfgManager.KEY_DISABLE_REQUEST, null);
        KXGlobalData.Put(KXKey.KEY_kxgid, null);
        KXGlobalData.Put(KXKey.KEY_sdkBuild, null);
        _server.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void Askers_during_the_load_are_answered_after_the_starter_and_later_ones_from_the_cache()
    {
        _manager.GetCfg(Back("starter"), null);
        _manager.GetCfg(Back("second"), null);
        // An ask without a callback joins the load and gets no answer, so four asks give three
        // answers.
        _manager.GetCfg(null, null);
        _manager.GetCfg(Back("third"), null);
        Assert.Equal(KXCfgManager.StateLoading, _manager.state);
        Assert.Empty(_answers);
        _release.SetResult();
        RunUntil(() => _answers.Count == 3);
        const string Answer = "1||{\"switch\":\"on\"}";
        Assert.Equal(["starter " + Answer, "second " + Answer, "third " + Answer], _answers);
        Assert.Equal("on", _manager.cfgParam.get("switch"));
        _manager.GetCfg(Back("cached"), null);
        // No RunUntil is needed: a loaded manager answers inside the call and sends no second
        // request.
        Assert.Equal("cached " + Answer, _answers[^1]);
        Assert.Single(_server.RequestsTo("/cfg"));
    }

    [Fact]
    public void A_failed_load_is_answered_to_everyone_and_the_next_ask_loads_again()
    {
        _status = 404;
        _release.SetResult();
        _manager.GetCfg(Back("first"), null);
        _manager.GetCfg(Back("waiting"), null);
        RunUntil(() => _answers.Count == 2);
        // Each answer has code -1, some message and no data.
        Assert.All(_answers, a => Assert.Matches(@"^\w+ -1\|.+\|$", a));
        Assert.Equal(KXCfgManager.StateFailed, _manager.state);
        _status = 200;
        _manager.GetCfg(Back("retry"), null);
        RunUntil(() => _answers.Count == 3);
        Assert.Equal("retry 1||{\"switch\":\"on\"}", _answers[^1]);
        Assert.Equal(2, _server.RequestsTo("/cfg").Count);
        Assert.Equal(KXCfgManager.StateLoaded, _manager.state);
    }

    [Fact]
    public void Request_carries_the_identifiers_from_global_data_extras_and_the_build()
    {
        KXGlobalData.Put(KXKey.KEY_kxgid, "g-1");
        KXGlobalData.Put(KXKey.KEY_sdkBuild, "b7");
        var extra = new KXParam();
        // The same name is in global data as "g-1"; the extra value wins in the query. A value set
        // nowhere, like uid, is left out and not sent empty.
        extra.put("gid", "g-extra").put("lang", "zh");
        _release.SetResult();
        _manager.GetCfg(Back("q"), extra);
        RunUntil(() => _answers.Count == 1);
        var query = Assert.Single(_queries);
        Assert.Equal(("g-extra", "zh", "b7"), (query["gid"].ToString(), query["lang"].ToString(), query["sdkBuild"].ToString()));
        Assert.False(query.ContainsKey("uid"));
    }

    [Fact]
    public void Disabled_requests_answer_locally_unless_an_endpoint_override_is_set()
    {
        KXGlobalData.Put(KXCfgManager.KEY_DISABLE_REQUEST, "1");
        // The constructor set an endpoint, which would override the switch, so it has to go first.
        // The answer then comes at once with an empty object, and the state counts as loaded.
        KXGlobalData.Put(KXInnerKey.KEY_kxcfgUrl, null);
        _manager.GetCfg(Back("local"), null);
        Assert.Equal("local 1|local config, requests disabled|{}", Assert.Single(_answers));
        Assert.Equal(KXCfgManager.StateLoaded, _manager.state);

        // A new manager is needed because the first is loaded and would answer from its cache.
        // Requests are still disabled here; the endpoint set next is what lets this one through.
        var second = new KXCfgManager();
        KXGlobalData.Put(KXInnerKey.KEY_kxcfgUrl, _server.UrlFor("/cfg"));
        _release.SetResult();
        second.GetCfg(Back("remote"), null);
        RunUntil(() => _answers.Count == 2);
        Assert.Equal("remote 1||{\"switch\":\"on\"}", _answers[^1]);
        Assert.Single(_server.RequestsTo("/cfg"));
    }

    private KXBack Back(string name) => (code, msg, data) => _answers.Add($"{name} {code}|{msg}|{data}");

    /// <summary>
    /// Fails the test if the condition is not met within 20 seconds.
    /// </summary>
    private void RunUntil(Func<bool> done) => Assert.True(_test.RunUntil(done, TimeSpan.FromSeconds(20), 0));
}
