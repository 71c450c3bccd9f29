/*
 * Exercises the PC platform adapter and the classes around it: login and logout answers, OAuth
 * data, the service gate, the custom event text, and the identifiers, screen and device name
 * stored at init. The constructor resets the SDK state, seeds two identifiers and registers a
 * login listener whose answers gather in the shared recorder. Tests then call the adapter directly
 * and compare those answers with what KXGlobalData holds afterwards. That store is static, so
 * Dispose resets the state again and the class joins a collection, whose tests do not run in
 * parallel.
 */
using GameShell.Platform;
using GameShell.Platform.Rendering;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

[Collection(SdkProcessCollection.Name)]
public sealed class PlatformAdapterTests : IDisposable
{
    private readonly TestEngine _test = new();
    private readonly LogCapture _log = new();
    private readonly AdapterAnswers _answers = new();
    private readonly PlatformAdapterTest _adapter;

    public PlatformAdapterTests()
    {
        // The reset comes first, so that the pid and gid stored next are the ones the login test
        // reads back from the ext data.
        SdkState.NewProcess();
        KXGlobalData.Put(KXKey.KEY_kxpid, "pid");
        KXGlobalData.Put(KXKey.KEY_kxgid, "gid");
        _adapter = _answers.Adapter(new PlatformAdapterTest());
        // Registered before any login state is reported, so that each later report has a call to
        // answer. Registering adds no answer of its own: the login test counts exactly two after
        // two reports.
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
        // Two reports with the same code. The first answer is inspected for A and B, while the
        // global store must end with A2 and B2, so a later report overwrites the stored user and
        // still reaches the listener.
        _adapter.DoCallbackLoginState(code, "", "A", "B", null);
        _adapter.DoCallbackLoginState(code, "", "A2", "B2", null);

        Assert.Equal(2, _answers.Received.Count);
        var (_, answered, msg, data) = _answers.Received[0];
        Assert.Equal((code, ""), (answered, msg));
        Assert.Equal(("A", "B"), (data.get(KXKey.KEY_uid), data.get("userName")));
        // The ext member is JSON text inside the data, so it is parsed a second time. It repeats
        // the user and adds the pid and gid from the constructor.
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
        // Gives the logout some OAuth data to clear. This call may be answered too, which is why
        // the answers are filtered by Api below.
        _adapter.setOauthData(_answers.Call("setOauthData", (KXKey.KEY_oauthData, "{\"code\":3}")));

        // The failure has to come before the logout: with the order reversed the uid would already
        // be empty, and nothing would show that -1 leaves it alone.
        _adapter.DoCallbackLoginState(-1, "x");
        Assert.Equal("A", KXGlobalData.Get(KXKey.KEY_uid));
        _adapter.DoCallbackLoginState(5, null);

        // The null message of the logout arrives as an empty string, and both answers carry an
        // empty data object.
        Assert.Equal([(-1, "x", "{}"), (5, "", "{}")], _answers.Received.Where(r => r.Api == "setCallbackLoginState").Select(r => (r.Code, r.Msg, r.Data.toJson())));
        Assert.All(new[] { KXKey.KEY_uid, KXKey.KEY_roleId, KXKey.KEY_serverName }, key => Assert.Equal("", KXGlobalData.Get(key)));
        Assert.Equal("{}", _adapter.GetOauthData().toJson());
    }

    /// <summary>
    /// Code 0 is usable. Code -99, a missing code, text that is not JSON and empty text are all
    /// answered with -1, the last with a message of its own.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":0,\"token\":\"s3cr3t\"}", 1, "")]
    [InlineData("{\"code\":-99,\"token\":\"s3cr3t\"}", -1, "setOauthData, oauth data without a code: {\"code\":-99,\"token\":\"s3cr3t\"}")]
    [InlineData("{\"token\":\"s3cr3t\"}", -1, "setOauthData, oauth data without a code: {\"token\":\"s3cr3t\"}")]
    [InlineData("s3cr3t", -1, "setOauthData, oauth data without a code: s3cr3t")]
    [InlineData("", -1, "setOauthData, no oauth data in: {\"oauthData\":\"\",\"token\":\"s3cr3t\",\"_id_\":")]
    public void OAuth_data_needs_a_usable_code_and_is_never_logged_in_the_clear(string oauth, int code, string message)
    {
        // Traced lines reach the engine log too, so a secret in any of them would show.
        KXPCLog.IsWriteLog = true;
        KXPCLog.isLog = true;
        // With empty OAuth text the secret has to travel in another parameter, because that
        // refusal echoes all the parameters instead of the OAuth text.
        var param = oauth.Length == 0
            ? _answers.Call("setOauthData", (KXKey.KEY_oauthData, oauth), ("token", "s3cr3t"))
            : _answers.Call("setOauthData", (KXKey.KEY_oauthData, oauth));

        _adapter.setOauthData(param);

        var answer = Assert.Single(_answers.Received, r => r.Api == "setOauthData");
        Assert.Equal(code, answer.Code);
        // The game gets back what it sent; only the call's id follows the parameters' own members.
        Assert.StartsWith(message, answer.Msg);
        // Splitting at the secret gives one piece more than it occurs, so "a s3cr3t b" gives 2 - 1
        // = 1. A refusal must echo it exactly once and a success not at all.
        Assert.Equal(code == 1 ? 0 : 1, answer.Msg!.Split("s3cr3t").Length - 1);
        Assert.Equal(code == 1 ? "s3cr3t" : null, _adapter.GetOauthData().get("token"));
        // Checked first because the next assertion would also pass on an empty log.
        Assert.NotEmpty(_log.Sink.Lines);
        Assert.DoesNotContain(_log.Sink.Lines, line => line.Message.Contains("s3cr3t"));
    }

    /// <summary>
    /// Only state "0" with a time already past closes the service. A missing entry, another state,
    /// a future time and an unreadable time leave it open, and then the notice is withheld as well.
    /// </summary>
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
        // Turns the rows' offsets into absolute server seconds. With now at 1700000000, -3600
        // becomes 1699996400 and "3600 becomes "1700003600. The leading quote in the second
        // pattern keeps it to a value that starts with 3600.
        var config = entry == null ? "{}" : "{\"login\":" + entry.Replace("-3600", (now - 3600).ToString()).Replace("\"3600", "\"" + (now + 3600)) + "}";
        SetConfig(config);
        string? answer = null;
        _adapter.CheckServiceClosed("login", (_, _, data) => answer = data);
        var gate = new KXParam(answer);
        // The gate answers in text, so closed is compared with the capitalised form that a C# bool
        // prints.
        Assert.Equal((closed ? "True" : "False", notice), (gate.get("closed"), gate.get("notice")));
    }

    /// <summary>
    /// A separator already at either end of the value is not doubled, an empty value leaves no
    /// empty field, and a line break becomes a space. A value that already ends with rid=R gets
    /// only the closing separator, not a second suffix.
    /// </summary>
    [Theory]
    [InlineData("v", "|v|rid=R")]
    [InlineData("", "|rid=R")]
    [InlineData("|v", "|v|rid=R")]
    [InlineData("v|", "|v|rid=R")]
    [InlineData("v|rid=R", "|v|rid=R|")]
    [InlineData("a\nb", "|a b|rid=R")]
    public void The_sdk_custom_event_log_ends_the_text_with_the_separator_and_adds_the_suffix_unless_the_value_ends_with_it(string value, string ending)
    {
        KXGlobalData.Put(KXKey.KEY_rid, "R");

        var text = KXEventContext.ForPlatformLog(value);

        Assert.Matches("^t=[0-9.]+[a-z]+\\|", text);
        Assert.EndsWith(ending, text);
    }

    /// <summary>
    /// Each row holds a key, the value passed to init and the value expected afterwards. Null and
    /// empty both count as not carried, so the earlier value stays. The test stores no cid
    /// beforehand, and a missing one ends as "0".
    /// </summary>
    public static TheoryData<string, string?, string?> InitCopies => new()
    {
        { KXKey.KEY_kxpid, null, "platform-pid" },
        { KXKey.KEY_kxpid, "", "platform-pid" },
        { KXKey.KEY_kxpid, "init-pid", "init-pid" },
        { KXKey.KEY_appVersion, null, "1.2" },
        { KXKey.KEY_appVersion, "2.0", "2.0" },
        { KXKey.KEY_packageName, null, "com.example" },
        { KXKey.KEY_cid, null, "0" },
        { KXKey.KEY_cid, "c7", "c7" },
    };

    [Theory]
    [MemberData(nameof(InitCopies))]
    public void Init_copies_only_the_identifiers_it_carries_and_keeps_what_was_stored_before(string key, string? initValue, string? expected)
    {
        // These three calls fill the store before init runs, so a row without an init value can
        // show that they survive.
        _adapter.SetPlatformInfo("platform-pid", "tag");
        KXGlobalData.Put(KXKey.KEY_appVersion, "1.2");
        KXGlobalData.Put(KXKey.KEY_packageName, "com.example");
        var info = _answers.Adapter(new InnerAdapterInfo());
        var param = new KXParam();
        param.put(key, initValue);

        info.init(param);

        Assert.Equal(expected, KXGlobalData.Get(key));
    }

    /// <summary>
    /// The widest entry wins and a tie keeps the earlier one: 2560x1440 stays ahead of the later
    /// 2560x1600, and a 1280x720 screen is not replaced by 1280x1024. With no size from either
    /// source nothing is stored.
    /// </summary>
    public static TheoryData<bool, int, int, Resolution[], string?> Screens => new()
    {
        // an engine is running, its screen size, its full-screen resolutions, the screen stored
        { true, 1280, 720, [], "1280x720" },
        { true, 1280, 720, [new(1920, 1080), new(2560, 1440), new(2560, 1600), new(1024, 768)], "2560x1440" },
        { true, 1280, 720, [new(1280, 1024), new(800, 600)], "1280x720" },
        { true, 0, 0, [new(1920, 1080)], "1920x1080" },
        { true, 0, 0, [], null },
        // Made before the engine (or in a tool): the size a window is configured to open at.
        { false, 0, 0, [], "1280x720" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_is_the_widest_full_screen_resolution_and_the_device_name_the_model(bool engine, int width, int height, Resolution[] resolutions, string? screen)
    {
        (_test.Engine.Screen.Width, _test.Engine.Screen.Height) = (width, height);
        _test.Engine.Screen.FullScreenResolutions = resolutions;
        if (!engine)
        {
            // Takes away the engine that the fixture started, so the adapter info below is built
            // without one and must use the configured window size.
            TestProcess.Reset();
        }

        // Construction alone stores the screen and the device name, so the object itself is not
        // needed.
        _ = new InnerAdapterInfo();

        Assert.Equal(screen, KXGlobalData.Get(KXKey.KEY_screen));
        Assert.Equal(DeviceModel.Current, KXGlobalData.Get(KXKey.KEY_deviceName));
        Assert.NotEqual(Environment.MachineName, KXGlobalData.Get(KXKey.KEY_deviceName));
    }

    /// <summary>
    /// Puts the configuration manager in the state of a finished load, so that checks read this
    /// text without a request. The raw text and the parsed form are set together because they must
    /// agree.
    /// </summary>
    internal static void SetConfig(string config)
    {
        var manager = KXCfgManager.Instance;
        manager.state = KXCfgManager.StateLoaded;
        manager.cfgCode = 1;
        manager.cfgData = config;
        manager.cfgParam = new KXParam(config);
    }
}
