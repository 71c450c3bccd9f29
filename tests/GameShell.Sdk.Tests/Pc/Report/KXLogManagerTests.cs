/*
 * Sends reports through KXLogManager to a loopback endpoint and checks both what arrives there and
 * what the callback is told. The constructor installs a new runtime, points the SDK at the
 * endpoint and sets the ids and salt; each test then adds global data and calls Send, which waits
 * for the answer. Answer codes are 1 for success, -1 for failure and -2 for a report that is
 * switched off. Because some reports answer 1 without being sent, several tests also count the
 * requests.
 */
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Report;

[Collection(SdkProcessCollection.Name)]
public sealed class KXLogManagerTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly ReportingEndpoint _endpoint;
    private readonly KXLogManager _manager = KXLogManager.Instance;

    public KXLogManagerTests()
    {
        // The new runtime must come first: installing it clears the global data and sets the
        // public URL fields, so it would undo the endpoint's URL and the ids put below.
        SdkState.NewProcess();
        _endpoint = new ReportingEndpoint();
        KXGlobalData.Put(KXKey.KEY_kxgid, "g1");
        KXGlobalData.Put(KXKey.KEY_projectId, "p1");
        KXPCSettings.ReportSigningSalt = "0123456789abcdef0123456789abcdef";
    }

    public void Dispose()
    {
        KXPCSettings.ReportSigningSalt = "";
        // Drops this test's global data and replaces the endpoint's URL before the server behind
        // it stops.
        SdkState.NewProcess();
        _endpoint.Dispose();
        _test.Dispose();
    }

    [Fact]
    public void A_user_id_of_the_login_report_is_remembered_for_later_reports()
    {
        Assert.Equal(1, Send(_manager.LogLoginFinish, (KXKey.KEY_uid, "A")).Code);
        Assert.Equal("A", KXGlobalData.Get(KXKey.KEY_uid));
        // No uid is passed here, so the "A" that arrives can only come from what the login report
        // stored.
        Assert.Equal(1, Send(_manager.LogCreateRole, (KXKey.KEY_roleId, "r")).Code);
        Assert.Equal("A", _endpoint.LastData.get("uid"));
        Assert.Equal("r", _endpoint.LastData.get("roleId"));
    }

    [Fact]
    public void The_login_report_never_falls_back_to_global_data()
    {
        // The stored uid is one that other reports would pick up; the login report must send none
        // rather than this one.
        KXGlobalData.Put(KXKey.KEY_uid, "remembered");
        Send(_manager.LogLoginFinish);
        Assert.Null(_endpoint.LastData.get("uid"));
    }

    [Fact]
    public void A_report_carries_the_common_fields_the_query_and_a_salted_signature()
    {
        KXGlobalData.Put(KXKey.KEY_sdkBuild, "b7");
        Send(_manager.LogSelectServer, (KXKey.KEY_serverId, "s1"));

        var query = _endpoint.Queries[^1];
        var data = _endpoint.LastData;
        Assert.Equal(("p1", "1002"), (query["projectId"].ToString(), query["tid"].ToString()));
        // The signature is the MD5 of salt, ts and data joined in that order, so changing the
        // order or either value changes the sign.
        Assert.Equal(Md5Utils.CalculateMD5(KXPCSettings.ReportSigningSalt + query["ts"] + query["data"]), query["sign"].ToString());
        Assert.Equal(query["ts"].ToString(), data.get("ts"));
        // Nothing sets cid, oid, aid or ext in this test, so these are their defaults: "0" for the
        // ids and empty text for ext.
        Assert.Equal(("g1", "0", "0", "0", "b7", ""), (data.get("gid"), data.get("cid"), data.get("oid"), data.get("aid"), data.get("sdkBuild"), data.get("ext")));
        Assert.InRange(long.Parse(query["ts"]!), KXPCUtil.GetSeconds() - 5, KXPCUtil.GetSeconds());
    }

    [Fact]
    public void Reporting_switched_off_answers_minus_2_for_every_kind_without_a_request()
    {
        // The upper-case value shows that the switch does not depend on lower case.
        KXGlobalData.Put("__d_rq_log__", "TRUE");
        Action<KXParam?, KXBack?>[] kinds =
        [
            _manager.LogLoginFinish, _manager.LogSelectServer, _manager.LogCreateRole, _manager.LogRoleLevel,
            _manager.LogEnterGame, _manager.LogCustomEvent, _manager.LogGameEvent,
        ];
        Assert.All(kinds, kind => Assert.Equal(-2, Send(kind, (KXKey.KEY_event, "e")).Code));
        Assert.Empty(_endpoint.Queries);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("yes", 2)]
    public void A_kind_switch_stops_only_its_own_kind(string value, int requests)
    {
        KXGlobalData.Put("__d_rq_create_role_log__", value);
        // A report stopped by its own switch still answers 1, unlike the -2 of the global switch,
        // so only the request count tells the cases apart. With "1" just the login report arrives;
        // "yes" does not switch anything off, so both do.
        Assert.Equal(1, Send(_manager.LogCreateRole).Code);
        Assert.Equal(1, Send(_manager.LogLoginFinish).Code);
        Assert.Equal(requests, _endpoint.Queries.Count);
    }

    /// <summary>
    /// Entries are separated by a bar and match as a whole: "b" is stopped by "a|b|c" but not by
    /// "a|bb". In the last row the event is listed, yet the report goes out because its event name
    /// is empty.
    /// </summary>
    [Theory]
    [InlineData("logCustomEvent#disableEventName", "a|b|c", "e", "b", -2)]
    [InlineData("logCustomEvent#disableEventNameNow", "b", "e", "b", -2)]
    [InlineData("logCustomEvent#disableEvent", "x|e", "e", "b", -2)]
    [InlineData("logCustomEvent#disableEventNow", "e", "e", "b", -2)]
    [InlineData("logCustomEvent#disableEventName", "a|bb", "e", "b", 1)]
    [InlineData("logCustomEvent#disableEvent", "e", "e", "", 1)]
    public void Disable_lists_stop_custom_events_by_name_or_event(string list, string entries, string evt, string name, int code)
    {
        KXGlobalData.Put(list, entries);
        Assert.Equal(code, Send(_manager.LogCustomEvent, (KXKey.KEY_event, evt), (KXKey.KEY_eventName, name)).Code);
        Assert.Equal(code == 1 ? 1 : 0, _endpoint.Queries.Count);
    }

    [Fact]
    public void Enter_game_is_never_sent_and_a_missing_game_id_fails_without_a_request()
    {
        Assert.Equal(1, Send(_manager.LogEnterGame, (KXKey.KEY_uid, "u")).Code);
        // Overwrites the "g1" from the constructor, which every other test relies on to get its
        // reports sent.
        KXGlobalData.Put(KXKey.KEY_kxgid, "");
        Assert.Equal(-1, Send(_manager.LogGameEvent, (KXKey.KEY_event, "e")).Code);
        Assert.Empty(_endpoint.Queries);
    }

    [Theory]
    [InlineData(0, "ok", 1)]
    [InlineData(5, "bad", -1)]
    public void The_inner_result_code_decides_the_answer(int inner, string msg, int code)
    {
        // Only the code inside the response's data text differs between the rows: 0 is answered
        // with 1, and 5 with -1. The HTTP exchange itself succeeds in both.
        _endpoint.InnerCode = inner;
        _endpoint.InnerMsg = msg;
        var (answer, answerMsg, data) = Send(_manager.LogCustomEvent, (KXKey.KEY_event, "e"), (KXKey.KEY_eventName, "n"));
        Assert.Equal(code, answer);
        Assert.EndsWith(msg, answerMsg);
        Assert.Contains("n", answerMsg);
        Assert.Equal(inner.ToString(), new KXParam(data).get("code"));
    }

    /// <summary>
    /// Sends one report and waits for its callback, so a test can read the answer like a return
    /// value. The report methods share one signature, which lets any of them be passed in; with no
    /// values the parameter object is empty, not null.
    /// </summary>
    private (int Code, string? Msg, string? Data) Send(Action<KXParam?, KXBack?> report, params (string Key, string Value)[] values)
    {
        var param = new KXParam();
        foreach (var (key, value) in values)
        {
            param.put(key, value);
        }
        (int, string?, string?)? outcome = null;
        // The outcome stays null until the callback runs, which separates "no answer yet" from an
        // answer whose message or data is null.
        report(param, (code, msg, data) => outcome = (code, msg, data));
        // The answer may come after the call has returned, so the test engine is run until it
        // does, for at most ten seconds.
        Assert.True(_test.RunUntil(() => outcome != null, TimeSpan.FromSeconds(10), 0.01), "no answer");
        return outcome!.Value;
    }
}
