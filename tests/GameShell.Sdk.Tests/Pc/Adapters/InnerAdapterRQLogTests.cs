using GameShell.Sdk.Tests.Pc.Report;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

public sealed class InnerAdapterRQLogTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly ReportingEndpoint _endpoint = new();
    private readonly AdapterAnswers _answers = new();
    private readonly InnerAdapterRQLog _adapter;

    public InnerAdapterRQLogTests()
    {
        SdkState.ResetGlobalData();
        KXGlobalData.Put(KXKey.KEY_rid, "R");
        _adapter = _answers.Adapter(new InnerAdapterRQLog());
    }

    public void Dispose()
    {
        SdkState.ResetGlobalData();
        _endpoint.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void The_identity_is_set_once()
    {
        _adapter.initLogCustomEvent(Identity("g", "p"));
        _adapter.initLogCustomEvent(Identity("g2", "p2"));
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

    private KXParam Identity(string gid, string pid)
    {
        var param = _answers.Call("initLogCustomEvent", (KXKey.KEY_kxgid, gid), ("kxgidAlt", gid + "-alt"), (KXKey.KEY_kxpid, pid), ("kxpidAlt", pid + "-alt"));
        param.put(KXKey.KEY_projectId, "proj");
        return param;
    }

    private void AwaitAnswers(int count) =>
        Assert.True(_test.RunUntil(() => _answers.Received.Count >= count, TimeSpan.FromSeconds(10), 0.01), "no answer");
}
