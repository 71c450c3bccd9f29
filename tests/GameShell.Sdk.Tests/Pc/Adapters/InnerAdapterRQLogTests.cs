/*
 * Tests the reporting adapter against a ReportingEndpoint, which records the queries it receives
 * and answers with a chosen inner code. A test registers a call through _answers.Call, hands the
 * returned parameters straight to the adapter, then reads the answer from _answers.Received and
 * the sent data from the endpoint. Sending is asynchronous, so those tests run the engine until
 * answers arrive, while the identity set-up is checked at once. The constructor resets the SDK
 * state before it stores the role id and creates the adapter.
 */
using GameShell.Sdk.Tests.Pc.Report;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

[Collection(SdkProcessCollection.Name)]
public sealed class InnerAdapterRQLogTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly ReportingEndpoint _endpoint;
    private readonly AdapterAnswers _answers = new();
    private readonly InnerAdapterRQLog _adapter;

    public InnerAdapterRQLogTests()
    {
        SdkState.NewProcess();
        _endpoint = new ReportingEndpoint();
        // Source of the "|rid=R" suffix expected on event values.
        KXGlobalData.Put(KXKey.KEY_rid, "R");
        _adapter = _answers.Adapter(new InnerAdapterRQLog());
    }

    public void Dispose()
    {
        SdkState.NewProcess();
        _endpoint.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void The_identity_is_set_once()
    {
        _adapter.initLogCustomEvent(Identity("g", "p"));
        _adapter.initLogCustomEvent(Identity("g2", "p2"));
        // The second set-up also answers success, although its ids are ignored and "g" and "p"
        // stay.
        Assert.Equal([1, 1], _answers.Received.Select(r => r.Code));
        Assert.Equal(("g", "p", "proj"), (KXGlobalData.Get(KXKey.KEY_kxgid), KXGlobalData.Get(KXKey.KEY_kxpid), KXGlobalData.Get(KXKey.KEY_projectId)));
    }

    [Fact]
    public void A_failed_set_up_still_counts_as_done()
    {
        var incomplete = Identity("g", "p");
        incomplete.put(KXKey.KEY_projectId, null);
        _adapter.initLogCustomEvent(incomplete);
        _adapter.initLogCustomEvent(Identity("g", "p"));
        // The complete identity that follows is answered with 1 but not applied, so the game id
        // stays null.
        Assert.Equal([-1, 1], _answers.Received.Select(r => r.Code));
        Assert.Null(KXGlobalData.Get(KXKey.KEY_kxgid));
    }

    [Theory]
    [InlineData("v", "", "|v|rid=R")]
    [InlineData("", "w", "|w|rid=R")]
    [InlineData("v|rid=R", "", "|v|rid=R")]
    [InlineData("a\nb", "", "|a b|rid=R")]
    [InlineData("", "", "|rid=R")]
    public void Custom_events_get_the_online_time_and_the_role_suffix_once(string value, string alternate, string ending)
    {
        KXGlobalData.Put(KXKey.KEY_kxgid, "g");
        // "value" is used when the event value is empty: "" with "w" ends in "|w|rid=R". A suffix
        // already present is not doubled, and a line break becomes a space.
        _adapter.logCustomEvent(_answers.Call("logCustomEvent", (KXKey.KEY_event, "e"), (KXKey.KEY_eventValue, value), ("value", alternate)));
        AwaitAnswers(1);
        var sent = _endpoint.LastData.get("eventValue")!;
        Assert.Matches("^t=[0-9.]+[a-z]+\\|", sent);
        Assert.EndsWith(ending, sent);
        Assert.Equal(1, _answers.Received[0].Code);
    }

    [Fact]
    public void A_game_custom_event_without_an_event_sends_the_default_event()
    {
        KXGlobalData.Put(KXKey.KEY_kxgid, "g");
        _adapter.logCustomEventGame(_answers.Call("logCustomEventGame"));
        AwaitAnswers(1);
        Assert.Equal("game", _endpoint.LastData.get("event"));
    }

    [Theory]
    [InlineData("logLoginFinish", 0, "logLoginFinish_start")]
    [InlineData("logLoginFinish", 7, "logLoginFinish_start", "logLoginFinish_fail")]
    [InlineData("logSelectServer", 7, "logSelectServer_start", "logSelectServer_fail")]
    [InlineData("logCreateRole", 0, "logCreateRole_start")]
    [InlineData("logEnterGame", 0, "logEnterGame_start")]
    [InlineData("logRoleLevel", 7)]
    public void Login_related_reports_are_mirrored_before_sending_and_again_when_they_fail(string api, int innerCode, params string[] mirrors)
    {
        KXGlobalData.Put(KXKey.KEY_kxgid, "g");
        _endpoint.InnerCode = innerCode;
        var param = _answers.Call(api, (KXKey.KEY_uid, "u1"), (KXKey.KEY_roleId, "r1"));
        // Taken before the adapter runs, so it holds the parameters as the caller passed them.
        var sent = "param=" + param.toJson();

        // The theory data names the method, so each name must match a public method of the
        // adapter.
        typeof(InnerAdapterRQLog).GetMethod(api)!.Invoke(_adapter, [param]);
        AwaitAnswers(1);
        // Enter-game reports are never sent; every other kind is.
        var reports = mirrors.Length + (api == "logEnterGame" ? 0 : 1);
        // For example, a failed logLoginFinish gives two mirrors and the report itself, 3 queries;
        // logEnterGame gives its one mirror only.
        Assert.True(_test.RunUntil(() => _endpoint.Queries.Count >= reports, TimeSpan.FromSeconds(10), 0.01), "reports missing");

        Assert.Equal(innerCode == 0 ? 1 : -1, _answers.Received[0].Code);
        var mirrored = _endpoint.Queries.Select(q => new KXParam(q["data"].ToString())).Where(d => d.get("event") == "kxsdk_rq").ToList();
        // Both sides are sorted, so the order of arrival does not matter.
        Assert.Equal(mirrors.Order(), mirrored.Select(d => d.get("eventName")!).Order());
        Assert.All(mirrored, d => Assert.Contains("|" + sent, d.get("eventValue")));
        // A failure mirror adds the outcome after the parameters: inner code 7 appears as code=-1.
        Assert.All(mirrored.Where(d => d.get("eventName")!.EndsWith("_fail", StringComparison.Ordinal)),
            d => Assert.EndsWith("|" + sent + ", code=-1, msg=ok|rid=R", d.get("eventValue")));
        Assert.Equal(reports, _endpoint.Queries.Count);
    }

    private KXParam Identity(string gid, string pid)
    {
        // Going through Call registers the answer callback; the project id is added afterwards and
        // may still be overwritten by the test.
        var param = _answers.Call("initLogCustomEvent", (KXKey.KEY_kxgid, gid), ("kxgidAlt", gid + "-alt"), (KXKey.KEY_kxpid, pid), ("kxpidAlt", pid + "-alt"));
        param.put(KXKey.KEY_projectId, "proj");
        return param;
    }

    private void AwaitAnswers(int count) =>
        Assert.True(_test.RunUntil(() => _answers.Received.Count >= count, TimeSpan.FromSeconds(10), 0.01), "no answer");
}
