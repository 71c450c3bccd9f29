using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

public sealed class PlatformAdapterTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly LogCapture _log = new();
    private readonly AdapterAnswers _answers = new();
    private readonly PlatformAdapterTest _adapter;

    public PlatformAdapterTests()
    {
        SdkState.NewProcess();
        KXGlobalData.Put(KXKey.KEY_kxpid, "pid");
        KXGlobalData.Put(KXKey.KEY_kxgid, "gid");
        _adapter = _answers.Adapter(new PlatformAdapterTest());
        _adapter.setCallbackLoginState(_answers.Call("setCallbackLoginState"));
    }

    public void Dispose()
    {
        SdkState.NewProcess();
        _log.Dispose();
        _test.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_login_or_switch_stores_the_user_and_answers_the_listener_with_the_login_data(int code)
    {
        _adapter.DoCallbackLoginState(code, "", "A", "B", null);
        _adapter.DoCallbackLoginState(code, "", "A2", "B2", null);

        Assert.Equal(2, _answers.Received.Count);
        var (_, answered, msg, data) = _answers.Received[0];
        Assert.Equal((code, ""), (answered, msg));
        Assert.Equal(("A", "B"), (data.get(KXKey.KEY_uid), data.get("userName")));
        var ext = new KXParam(data.get(KXKey.KEY_ext));
        Assert.Equal(("A", "B", "pid", "gid"), (ext.get(KXKey.KEY_uid), ext.get("userName"), ext.get(KXKey.KEY_kxpid), ext.get(KXKey.KEY_kxgid)));
        Assert.Equal(("A2", "B2"), (KXGlobalData.Get(KXKey.KEY_uid), KXGlobalData.Get(KXKey.KEY_userName)));
    }

    [Fact]
    public void A_logout_clears_user_server_role_and_oauth_data_and_a_failure_leaves_global_data()
    {
        KXGlobalData.Put(KXKey.KEY_uid, "A");
        KXGlobalData.Put(KXKey.KEY_roleId, "r");
        KXGlobalData.Put(KXKey.KEY_serverName, "s");
        _adapter.setOauthData(_answers.Call("setOauthData", (KXKey.KEY_oauthData, "{\"code\":3}")));

        _adapter.DoCallbackLoginState(-1, "x");
        Assert.Equal("A", KXGlobalData.Get(KXKey.KEY_uid));
        _adapter.DoCallbackLoginState(5, null);

        Assert.Equal([(-1, "x", "{}"), (5, "", "{}")], _answers.Received.Where(r => r.Api == "setCallbackLoginState").Select(r => (r.Code, r.Msg, r.Data.toJson())));
        Assert.All(new[] { KXKey.KEY_uid, KXKey.KEY_roleId, KXKey.KEY_serverName }, key => Assert.Equal("", KXGlobalData.Get(key)));
        Assert.Equal("{}", _adapter.GetOauthData().toJson());
    }

    [Theory]
    [InlineData("{\"code\":0,\"token\":\"s3cr3t\"}", 1)]
    [InlineData("{\"code\":-99,\"token\":\"s3cr3t\"}", -1)]
    [InlineData("{\"token\":\"s3cr3t\"}", -1)]
    [InlineData("", -1)]
    public void OAuth_data_needs_a_usable_code_and_is_never_logged_in_the_clear(string oauth, int code)
    {
        _adapter.setOauthData(_answers.Call("setOauthData", (KXKey.KEY_oauthData, oauth)));

        var answer = Assert.Single(_answers.Received, r => r.Api == "setOauthData");
        Assert.Equal(code, answer.Code);
        Assert.Equal(code == 1 ? "s3cr3t" : null, _adapter.GetOauthData().get("token"));
        Assert.DoesNotContain(_log.Sink.Lines, line => line.Message.Contains("s3cr3t"));
        Assert.DoesNotContain("s3cr3t", answer.Msg ?? "");
    }

    [Theory]
    [InlineData(null, false, "")]
    [InlineData("{\"state\":\"0\",\"time\":\"-3600\",\"notice\":\"n\"}", true, "n")]
    [InlineData("{\"state\":\"0\",\"time\":\"-3600\",\"notice\":\"\"}", true, "")]
    [InlineData("{\"state\":\"1\",\"time\":\"-3600\",\"notice\":\"n\"}", false, "")]
    [InlineData("{\"state\":\"0\",\"time\":\"3600\",\"notice\":\"n\"}", false, "")]
    [InlineData("{\"state\":\"0\",\"time\":\"soon\",\"notice\":\"n\"}", false, "")]
    public void The_gate_closes_a_service_once_server_time_passes_an_armed_entry(string? entry, bool closed, string notice)
    {
        var now = KXPCTimeManager.Instance.GetServerSeconds();
        var config = entry == null ? "{}" : "{\"login\":" + entry.Replace("-3600", (now - 3600).ToString()).Replace("\"3600", "\"" + (now + 3600)) + "}";
        SetConfig(config);
        string? answer = null;
        _adapter.CheckServiceClosed("login", (_, _, data) => answer = data);
        var gate = new KXParam(answer);
        Assert.Equal((closed ? "True" : "False", notice), (gate.get("closed"), gate.get("notice")));
    }

    internal static void SetConfig(string config)
    {
        var manager = KXCfgManager.Instance;
        manager.state = KXCfgManager.StateLoaded;
        manager.cfgCode = 1;
        manager.cfgData = config;
        manager.cfgParam = new KXParam(config);
    }
}
