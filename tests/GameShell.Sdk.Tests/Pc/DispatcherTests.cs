/*
 * Follows a game's call through the SDK's PC dispatcher to the adapters' methods and back to the
 * callback. KXInvoker passes the call to TestClient, which looks for an adapter method of that
 * name, and the small adapters nested here note each run in the static Calls list. Answers arrive
 * at the callback given by Invoke and gather in _answers. The SDK's own calls reach the same
 * invoker through TestApi, so the constructor sets TestApi.Current and ApiClassName before a test
 * can call init.
 */
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

/// <summary>Each test is a fresh process as far as the dispatcher knows: empty registry, no wrappers, no init outcome.</summary>
[Collection(SdkProcessCollection.Name)]
public sealed class DispatcherTests : IDisposable
{
    /// <summary>
    /// The class name is a static setting, so the earlier value is kept here for Dispose to put
    /// back.
    /// </summary>
    private readonly string _savedApiClass = KXSDKWrapper.ApiClassName;
    private readonly TestClient _client = new();
    private readonly KXInvoker _invoker;
    private readonly List<string> _answers = [];

    public DispatcherTests()
    {
        SdkState.NewProcess();
        _invoker = new KXInvoker(_client);
        TestApi.Current = _invoker;
        // The SDK is told this class by its full name only, so TestApi has to keep its public
        // static invoke and isSupport under these names.
        KXSDKWrapper.ApiClassName = typeof(TestApi).FullName!;
        Calls.Clear();
    }

    /// <summary>Every adapter operation run, as "Adapter.operation".</summary>
    private static List<string> Calls { get; } = [];

    public void Dispose()
    {
        KXSDKWrapper.ApiClassName = _savedApiClass;
        TestApi.Current = null;
        SdkState.NewProcess();
    }

    [Fact]
    public void Before_init_every_api_is_unsupported()
    {
        // AdapterA does have a login method, but without an init no wrapper exists for it yet, so
        // the call is answered with -2.
        KXSDKClientPCImpl.Add(new AdapterA());
        Assert.Null(Invoke("login"));
        Assert.Equal(["login -2 not support api: login"], _answers);
        Assert.False(_invoker.isSupport("login"));
    }

    [Fact]
    public void Api_offered_by_two_adapters_runs_both_in_order_and_the_later_result_wins()
    {
        Init(new AdapterA(), new AdapterB());
        Assert.Equal("from B", Invoke("pay"));
        Assert.Equal(["A.pay", "B.pay"], Calls);
        // Both adapters answer, yet only A's answer arrives: a callback that is not kept is used
        // up by the first one. The return value goes the other way, with B's replacing A's.
        Assert.Equal(["pay 1 A paid"], _answers);
    }

    [Fact]
    public void Inject_variant_diverts_the_call_unless_disabled()
    {
        // Only AdapterA has a loginInject. Finding it is enough to keep login from running on both
        // adapters.
        Init(new AdapterA(), new AdapterB());
        Invoke("login");
        Assert.Equal(["A.loginInject"], Calls);
        // "true" in either case and "1" switch the diversion off; another text such as "no" does
        // not.
        foreach (var off in new[] { "true", "1", "TRUE" })
        {
            Calls.Clear();
            Invoke("login", p => p.put("disableInject", off));
            Assert.Equal(["A.login", "B.login"], Calls);
        }
        Calls.Clear();
        Invoke("login", p => p.put("disableInject", "no"));
        Assert.Equal(["A.loginInject"], Calls);
    }

    /// <summary>
    /// The name has to begin with "set" and also mention a listener or callback, in any letter
    /// case. setName and userListener each meet only one of the two, so they get no keep mark.
    /// </summary>
    [Theory]
    [InlineData("setUserListener", "true")]
    [InlineData("SETCALLBACKX", "true")]
    [InlineData("setName", null)]
    [InlineData("userListener", null)]
    public void Setter_apis_keep_their_callbacks(string api, string? keep)
    {
        var seen = new AdapterKeep();
        Init(seen);
        Invoke(api);
        Assert.Equal(keep, seen.LastKeep);
    }

    [Fact]
    public void Only_the_first_character_is_raised_when_finding_an_operation()
    {
        Init(new AdapterA());
        Invoke("logout");
        Assert.Equal(["A.Logout"], Calls);
        // A leading capital is not lowered, so the adapter's refresh method is not found and the
        // call ends with -2.
        Invoke("Refresh");
        Assert.Equal(["A.Logout"], Calls);
        Assert.Equal("Refresh -2 not support api: Refresh", _answers[^1]);
        // Methods from an adapter's base class are found as well.
        Invoke("inherited");
        Assert.Equal(["A.Logout", "A.inherited"], Calls);
    }

    [Fact]
    public void Init_builds_the_wrappers_once_and_runs_every_before_init_first()
    {
        KXSDKClientPCImpl.Add(new AdapterA());
        // The game calls only init; the dispatcher runs beforeInit by itself ahead of it and
        // stores the gid from the parameters.
        Invoke("init", p => p.put(KXKey.KEY_kxgid, "gid-42"));
        Assert.Equal(["A.beforeInit", "A.init"], Calls);
        Assert.Equal("gid-42", KXGlobalData.Get(KXKey.KEY_kxgid));
        // An adapter added after the first init gets no wrapper, so the second init still runs
        // AdapterA alone.
        KXSDKClientPCImpl.Add(new AdapterB());
        Calls.Clear();
        Invoke("init");
        Assert.Equal(["A.beforeInit", "A.init"], Calls);
        Assert.Single(_client.Wrappers);
        KXGlobalData.Put(KXKey.KEY_kxgid, null);
    }

    [Fact]
    public void Registry_refuses_the_same_object_and_the_same_class()
    {
        var a = new AdapterA();
        KXSDKClientPCImpl.Add(a);
        KXSDKClientPCImpl.Add(a);
        // A second object of a registered class is refused, and so is null. The first object
        // stays.
        KXSDKClientPCImpl.Add(new AdapterA());
        KXSDKClientPCImpl.Add(null);
        Assert.Same(a, Assert.Single(KXSDKClientPCImpl.Adapters));
    }

    [Fact]
    public void Init_state_callback_waits_for_the_outcome_and_then_answers_at_once_and_again()
    {
        var states = new List<string>();
        _invoker.invoke("setCallbackInitState", null, (code, msg, data) => states.Add($"{code} {msg} {data}"));
        Assert.Empty(states);
        var game = new List<int>();
        var initBack = KXSDKClientPCImpl.GetInitBackWrapper((code, _, _) => game.Add(code));
        initBack(1, "ok", "{\"a\":\"1\"}");
        Assert.Equal([1], game);
        Assert.Equal(["1 ok {\"a\":\"1\"}"], states);
        // Registered after the outcome is known, so it is answered at once with the last outcome.
        _invoker.invoke("setCallbackInitState", null, (code, msg, _) => states.Add($"late {code} {msg}"));
        Assert.Equal("late 1 ok", states[^1]);
        // A second outcome goes to the later listener only. That makes three entries in all, so
        // the first listener has been replaced.
        initBack(-1, "again", null);
        Assert.Equal("late -1 again", states[^1]);
        Assert.Equal(3, states.Count);
    }

    [Fact]
    public void Init_outcome_tells_the_adapters_after_init_finish()
    {
        Init(new AdapterA());
        Calls.Clear();
        // The game's callback may be null; the adapters are told all the same.
        KXSDKClientPCImpl.GetInitBackWrapper(null)(1, "", null);
        Assert.Equal(["A.afterInitFinish"], Calls);
    }

    [Fact]
    public void Adapter_may_bring_its_own_wrapper()
    {
        Init(new AdapterWithWrapper());
        Assert.Equal("custom:anything", Invoke("anything"));
        Assert.IsType<CustomWrapper>(Assert.Single(_client.Wrappers));
    }

    [Fact]
    public void Adapter_failures_reach_the_caller()
    {
        Init(new AdapterA());
        // Assert.Throws wants exactly this type, so an exception wrapped by a reflective call,
        // such as TargetInvocationException, would fail the test.
        Assert.Throws<InvalidOperationException>(() => Invoke("fail"));
    }

    [Fact]
    public void Empty_api_name_is_answered_with_minus_1()
    {
        // A kept callback survives the "not support api" answer, so its id can carry the next answer.
        _invoker.invoke("setXListener", null, (code, msg, _) => _answers.Add($"{code} {msg}"));
        var id = Assert.Single(_invoker.PendingCallbacks).Key;
        // Calls the client directly, because the callback's id has to be written into the
        // parameter text by hand.
        Assert.Null(_client.invoke("", "{\"_id_\":\"" + id + "\"}"));
        Assert.Equal("-1 apiName is null or empty", _answers[^1]);
    }

    /// <summary>
    /// A null message is left out while an empty one is written. Only the id and keep members are
    /// copied from the call: x in the second row does not come back, and a call without an id gets
    /// none.
    /// </summary>
    [Theory]
    [InlineData("{\"_id_\":\"A\"}", 1, null, "{\"code\":1,\"_id_\":\"A\"}")]
    [InlineData("{\"_id_\":\"A\",\"_keep_\":\"true\",\"x\":\"1\"}", -2, "m", "{\"code\":-2,\"msg\":\"m\",\"_id_\":\"A\",\"_keep_\":\"true\"}")]
    [InlineData("{}", 1, "", "{\"code\":1,\"msg\":\"\"}")]
    public void Answer_text_carries_code_msg_and_the_calls_id_and_keep(string param, int code, string? msg, string expected)
    {
        Assert.Equal(expected, KXSDKClientPCImpl.ResultToJsonStr(new KXParam(param), code, msg, null));
        // Without parameters there is no call to answer, so the text is empty.
        Assert.Equal("", KXSDKClientPCImpl.ResultToJsonStr(null, 1, "m", null));
    }

    [Fact]
    public void Answer_text_holds_data_as_an_object()
    {
        var data = new KXParam();
        data.put("k", "v");
        // The data is nested as an object and not as quoted text, and it stands before the id.
        Assert.Equal("{\"code\":1,\"data\":{\"k\":\"v\"},\"_id_\":\"B\"}", KXSDKClientPCImpl.ResultToJsonStr(new KXParam("{\"_id_\":\"B\"}"), 1, null, data));
    }

    /// <summary>
    /// Adapters are added first because wrappers are built only once. The updateDeviceInfo call
    /// makes the dispatcher build them without an init, and whatever it recorded is cleared so that
    /// tests see only their own calls.
    /// </summary>
    private void Init(params KXPCAbsAdapter[] adapters)
    {
        foreach (var adapter in adapters)
        {
            KXSDKClientPCImpl.Add(adapter);
        }
        Invoke("updateDeviceInfo");
        Calls.Clear();
        _answers.Clear();
    }

    /// <summary>
    /// Calls the API as a game would, with fill adding parameters beforehand. Returns the adapter's
    /// result and notes each answer as "api code msg".
    /// </summary>
    private string? Invoke(string api, Action<KXParam>? fill = null)
    {
        var param = new KXParam();
        fill?.Invoke(param);
        return _invoker.invoke(api, param, (code, msg, _) => _answers.Add($"{api} {code} {msg}"));
    }

    /// <summary>The static API the SDK's own calls ("beforeInit", "afterInitFinish") go through in these tests.</summary>
    public sealed class TestApi
    {
        /// <summary>
        /// Null between tests; invoke then returns null and isSupport returns false.
        /// </summary>
        public static KXInvoker? Current;

        public static string? invoke(string? apiName, KXParam? param, KXBack? callback) => Current?.invoke(apiName, param, callback);

        public static bool isSupport(string? apiName) => Current?.isSupport(apiName) ?? false;
    }

    public sealed class TestClient : KXSDKClientPCImpl
    {
        public void setInvoker(KXInvoker invoker) => setInvokerReal(invoker);
    }

    public abstract class AdapterBase : KXPCAbsAdapter
    {
        /// <summary>
        /// Labels the call with the last letter of the concrete class, so AdapterA gives
        /// "A.inherited". A new subclass needs a distinct last letter.
        /// </summary>
        public void inherited(KXParam p) => Calls.Add(GetType().Name[^1] + ".inherited");
    }

    public sealed class AdapterA : AdapterBase
    {
        public string pay(KXParam p)
        {
            Calls.Add("A.pay");
            DoCallback(p, KXCode.SUCC, "A paid", null);
            return "from A";
        }

        public void login(KXParam p) => Calls.Add("A.login");

        public void loginInject(KXParam p) => Calls.Add("A.loginInject");

        public void Logout(KXParam p) => Calls.Add("A.Logout");

        public void refresh(KXParam p) => Calls.Add("A.refresh");

        public void beforeInit(KXParam p) => Calls.Add("A.beforeInit");

        public void init(KXParam p) => Calls.Add("A.init");

        public void afterInitFinish(KXParam p) => Calls.Add("A.afterInitFinish");

        public void fail(KXParam p) => throw new InvalidOperationException("adapter failed");
    }

    public sealed class AdapterB : KXPCAbsAdapter
    {
        public string pay(KXParam p)
        {
            Calls.Add("B.pay");
            DoCallback(p, KXCode.SUCC, "B paid", null);
            return "from B";
        }

        public void login(KXParam p) => Calls.Add("B.login");

        public void beforeInit(KXParam p) => Calls.Add("B.beforeInit");

        public void init(KXParam p) => Calls.Add("B.init");
    }

    public sealed class AdapterKeep : KXPCAbsAdapter
    {
        public string? LastKeep { get; private set; }

        public void setUserListener(KXParam p) => LastKeep = p.get(KXParam.KEY_KEEP);

        public void SETCALLBACKX(KXParam p) => LastKeep = p.get(KXParam.KEY_KEEP);

        public void setName(KXParam p) => LastKeep = p.get(KXParam.KEY_KEEP);

        public void userListener(KXParam p) => LastKeep = p.get(KXParam.KEY_KEEP);
    }

    /// <summary>
    /// Brings its own wrapper, so a call succeeds although this class has no method of that name.
    /// </summary>
    public sealed class AdapterWithWrapper : KXPCAbsAdapter
    {
        public AdapterWrapper GetAdapterWrapper() => new CustomWrapper(this);
    }

    public sealed class CustomWrapper(KXPCAbsAdapter adapter) : AdapterWrapper(adapter)
    {
        public override InvokeResult Invoke(string apiName, string jsonStr) => new() { isSupport = true, result = "custom:" + apiName };

        /// <summary>
        /// Names ending in Inject are denied. Otherwise the dispatcher would divert "anything" to
        /// "anythingInject" and the result would carry that name.
        /// </summary>
        public override bool IsSupport(string apiName) => !apiName.EndsWith("Inject", StringComparison.Ordinal);
    }
}
