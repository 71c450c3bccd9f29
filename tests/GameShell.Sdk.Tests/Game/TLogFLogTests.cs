using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Game;

[Collection(SdkBridgeCollection.Name)]
public class TLogFLogTests(SdkBridgeFixture bridge)
{
    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("m \"1\"", "{\"msg\":\"m \\\"1\\\"\"}")]
    public void SendEvent_sends_eventInfo_only_with_a_message_and_logs_the_outcome(string? msg, string? eventInfo)
    {
        using var log = new LogCapture();
        TLog.SendEvent("boot", msg);

        var (api, param) = bridge.Invocations.Last();
        Assert.Equal("tlogEvent", api);
        Assert.Equal("boot", param.get("eventName"));
        Assert.Equal(eventInfo, param.get("eventInfo"));
        if (eventInfo != null)
        {
            Assert.Equal(["msg"], new KXParam(eventInfo).getDictionary().Keys);
        }
        // The key order is part of the check: the id is added last, and an empty message drops
        // eventInfo instead of sending it blank.
        Assert.Equal(new[] { "eventName", "eventInfo", "_id_" }.Where(k => eventInfo != null || k != "eventInfo"), param.getDictionary().Keys);
        // This line is logged before the answer, so it is there without running the engine. A null
        // message prints as nothing.
        Assert.Equal($"[tlogEvent]Send boot, msg={msg}", log.Warnings[0]);

        // The success line is written when the answer arrives, which needs the engine to run and
        // deliver the message.
        Assert.True(bridge.Test.RunUntil(() => log.Warnings.Count > 1, TimeSpan.FromSeconds(5)));
        Assert.Equal("[tlogEvent]boot Success. msg=answered tlogEvent, dataStr={\"api\":\"tlogEvent\"}", log.Warnings[1]);
    }

    [Fact]
    public void SendLog_sends_the_code_in_decimal_and_passes_the_answer_on()
    {
        // Without a value argument an empty string is sent, not a missing key.
        TLog.SendLog(-3);
        var (api, param) = bridge.Invocations.Last();
        Assert.Equal("tlog", api);
        Assert.Equal(("-3", ""), (param.get("code"), param.get("value")));

        var answers = new List<int>();
        TLog.SendLog(7, "v", (code, _, _) => answers.Add(code));
        Assert.Equal(("7", "v"), (bridge.Invocations.Last().Param.get("code"), bridge.Invocations.Last().Param.get("value")));
        Assert.True(bridge.Test.RunUntil(() => answers.Count > 0, TimeSpan.FromSeconds(5)));
        Assert.Equal([KXCode.SUCC], answers);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void SetDebug_writes_the_flag_capitalised(bool isDebug, string expected)
    {
        TLog.SetDebug(isDebug);
        var (api, param) = bridge.Invocations.Last();
        Assert.Equal(("tlogSetDebug", expected), (api, param.get("debug")));
        Assert.NotNull(param.get("_id_"));
    }

    /// <summary>
    /// The JSON is compared as text, so key order matters. logCreateRole takes no level and sends
    /// 0.
    /// </summary>
    public static TheoryData<Action, string, string> Milestones => new()
    {
        { () => FLog.logLoginFinish("u", "n"), "logLoginFinish", "{\"uid\":\"u\",\"userName\":\"n\"}" },
        { () => FLog.logSelectServer("3", "n", "s1"), "logSelectServer", "{\"roleLevel\":\"3\",\"name\":\"n\",\"serverId\":\"s1\"}" },
        { () => FLog.logCreateRole("r", "rn", "s1", "sn"), "logCreateRole", "{\"roleId\":\"r\",\"roleName\":\"rn\",\"roleLevel\":\"0\",\"serverId\":\"s1\",\"serverName\":\"sn\"}" },
        { () => FLog.logEnterGame("r", "rn", "9", "s1", "sn"), "logEnterGame", "{\"roleId\":\"r\",\"roleName\":\"rn\",\"roleLevel\":\"9\",\"serverId\":\"s1\",\"serverName\":\"sn\"}" },
        { () => FLog.logRoleLevel("4", "s1"), "logRoleLevel", "{\"roleLevel\":\"4\",\"serverId\":\"s1\"}" },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void Milestones_send_their_keys_without_a_callback(Action send, string apiName, string json)
    {
        send();
        var call = bridge.Bridge.CallsOf("invoke").Last();
        // An _id_ in the JSON would break this match, which is how the missing callback shows.
        Assert.Equal([apiName, json], call);
    }
}
