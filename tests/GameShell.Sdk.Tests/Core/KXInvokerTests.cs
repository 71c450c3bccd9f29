/*
 * Checks how KXInvoker matches answers from a client with the callbacks of pending calls. A call
 * with a callback is registered under a new id, which travels to the client as "_id_" in the JSON;
 * an answer passed to onCallbackDefault finds its callback by that id, and the entry is removed
 * unless the answer asks to keep it. RecordingClient only notes calls, so tests choose when to
 * answer, while AnsweringClient answers or throws inside the call. Callbacks made by Back write to
 * one shared list in the order they run.
 */
using System.Text.RegularExpressions;
using KXSDK;

namespace GameShell.Sdk.Tests.Core;

[Collection(SdkProcessCollection.Name)]
public class KXInvokerTests
{
    private readonly RecordingClient _client = new();
    private readonly KXInvoker _invoker;
    private readonly List<(string Who, int Code, string? Msg, string? Data)> _answers = [];

    public KXInvokerTests()
    {
        _invoker = new KXInvoker(_client);
    }

    [Fact]
    public void Two_pending_calls_of_one_api_each_get_only_their_own_answer()
    {
        Assert.Equal("direct:login", _invoker.invoke("login", null, Back("first")));
        _invoker.invoke("login", new KXParam(), Back("second"));
        // The ids are not returned to the caller, so they are read from the JSON the client
        // received.
        var ids = _client.Calls.Select(c => new KXParam(c.Json).get("_id_")!).ToList();
        Assert.Equal(2, ids.Distinct().Count());
        Assert.Equal(2, _invoker.PendingCallbacks.Count);

        // The second call is answered first, so matching by order of arrival would give each
        // callback the wrong answer.
        _invoker.onCallbackDefault($"{{\"code\":1,\"msg\":\"b\",\"_id_\":\"{ids[1]}\"}}");
        _invoker.onCallbackDefault($"{{\"code\":-1,\"msg\":\"a\",\"_id_\":\"{ids[0]}\"}}");

        Assert.Equal([("second", 1, "b", null), ("first", -1, "a", null)], _answers);
        Assert.Empty(_invoker.PendingCallbacks);
    }

    /// <summary>
    /// Earlier callbacks are replaced when the name starts with setCallback in any case, or when
    /// "_keep_" is "1" or "True".
    /// </summary>
    [Theory]
    [InlineData("setCallbackLoginState", null, true)]
    [InlineData("SETCALLBACKloginstate", null, true)]
    [InlineData("login", "1", true)]
    [InlineData("login", "True", true)]
    [InlineData("login", "no", false)]
    [InlineData("login", null, false)]
    public void A_kept_or_setcallback_call_replaces_earlier_callbacks_of_its_api(string apiName, string? keep, bool replaces)
    {
        // The older call uses the name in lower case, so replacing also has to ignore case. The
        // entry for "other" must survive in every row.
        _invoker.invoke(apiName.ToLowerInvariant(), null, Back("old"));
        _invoker.invoke("other", null, Back("other"));
        var param = new KXParam();
        param.put("_keep_", keep);
        _invoker.invoke(apiName, param, Back("new"));

        var pending = _invoker.PendingCallbacks.Values.Select(v => v.ApiName.ToLowerInvariant()).Order().ToList();
        var expected = replaces ? new[] { apiName.ToLowerInvariant(), "other" } : [apiName.ToLowerInvariant(), apiName.ToLowerInvariant(), "other"];
        Assert.Equal(expected.Order(), pending);
        // The invoker acts on "_keep_" but also passes it to the client unchanged.
        Assert.Equal(keep, new KXParam(_client.Calls[^1].Json).get("_keep_"));
    }

    /// <summary>
    /// In an answer only true counts, as text in any case or as a JSON boolean. "1" does not,
    /// although it does in a call.
    /// </summary>
    [Theory]
    [InlineData(",\"_keep_\":\"TRUE\"", true)]
    [InlineData(",\"_keep_\":\"true\"", true)]
    [InlineData(",\"_keep_\":\"1\"", false)]
    [InlineData(",\"_keep_\":true", true)]
    [InlineData("", false)]
    public void Only_a_keep_of_true_keeps_the_entry_after_an_answer(string keepMember, bool kept)
    {
        _invoker.invoke("login", null, Back("cb"));
        var id = new KXParam(_client.Calls[0].Json).get("_id_");
        var answer = $"{{\"code\":1,\"msg\":\"\",\"data\":{{\"a\":\"b\"}},\"_id_\":\"{id}\"{keepMember}}}";

        _invoker.onCallbackDefault(answer);
        // The same answer is sent twice: the second one reaches the callback only if the entry was
        // kept.
        _invoker.onCallbackDefault(answer);

        var expectedAnswers = kept ? 2 : 1;
        // An object in "data" reaches the callback as JSON text, and an empty message stays empty
        // and does not become null.
        Assert.Equal(Enumerable.Repeat(("cb", 1, (string?)"", (string?)"{\"a\":\"b\"}"), expectedAnswers), _answers);
        Assert.Equal(kept, _invoker.PendingCallbacks.ContainsKey(id!));
    }

    [Theory]
    [InlineData("{\"msg\":\"m\",\"_id_\":\"ID\"}", 0, "m", null)]
    [InlineData("{\"code\":\"-2\",\"_id_\":\"ID\",\"data\":{}}", -2, null, "{}")]
    public void Answers_without_data_or_code_give_none_and_zero(string answer, int code, string? msg, string? data)
    {
        var id = Register();
        // Replace is case-sensitive, so it changes the placeholder ID but not the key "_id_".
        _invoker.onCallbackDefault(answer.Replace("ID", id));
        Assert.Equal([("cb", code, msg, data)], _answers);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"code\":1}")]
    [InlineData("{\"code\":1,\"_id_\":\"unknown\"}")]
    public void Answers_that_name_no_pending_call_reach_nobody(string? answer)
    {
        Register();
        _invoker.onCallbackDefault(answer);
        Assert.Empty(_answers);
        // A useless answer also must not remove the waiting entry.
        Assert.Single(_invoker.PendingCallbacks);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_api_name_is_observed_but_goes_nowhere(string? apiName)
    {
        var observed = new List<(string?, KXParam?)>();
        // The observer is static and shared by all invokers, so the finally block has to clear it
        // for later tests.
        KXInvoker.ObserveOnInvoke = (api, p) => observed.Add((api, p));
        try
        {
            var param = new KXParam();
            Assert.Null(_invoker.invoke(apiName, param, Back("cb")));
            Assert.Equal([(apiName, param)], observed);
            Assert.Empty(_invoker.PendingCallbacks);
            Assert.Empty(_client.Calls);
            // The call stops before an id is written into the caller's parameter object.
            Assert.Null(param.get("_id_"));
            Assert.False(_invoker.isSupport(apiName));
        }
        finally
        {
            KXInvoker.ObserveOnInvoke = null;
        }
    }

    [Fact]
    public void Calls_without_a_callback_carry_no_id_and_observers_see_every_answer()
    {
        var param = new KXParam("{\"_id_\":\"mine\",\"x\":\"1\"}");
        _invoker.invoke("pay", param, null);
        // Without a callback nothing is registered, and an "_id_" set by the caller goes through
        // untouched.
        Assert.Equal("{\"_id_\":\"mine\",\"x\":\"1\"}", _client.Calls[0].Json);
        Assert.Empty(_invoker.PendingCallbacks);

        var seen = new List<(string?, int, string?, string?)>();
        KXInvoker.ObserveOnCallback = (api, code, msg, data) => seen.Add((api, code, msg, data));
        try
        {
            var id = Register();
            _invoker.onCallbackDefault($"{{\"code\":1,\"msg\":\"m\",\"_api_\":\"pay\",\"_id_\":\"{id}\"}}");
            // The observer's name comes from "_api_" in the answer: the call was registered as
            // "api", yet "pay" is seen.
            Assert.Equal([("pay", 1, "m", null)], seen);
        }
        finally
        {
            KXInvoker.ObserveOnCallback = null;
        }
    }

    [Fact]
    public void Callback_ids_are_local_ticks_and_a_seven_digit_random_number()
    {
        // The ids are made between two readings of the local clock, so their tick part has to lie
        // between them.
        var before = DateTime.Now.Ticks;
        var ids = Enumerable.Range(0, 200).Select(_ => _invoker.CreateCallbackId()).ToList();
        var after = DateTime.Now.Ticks;
        foreach (var id in ids)
        {
            var match = Regex.Match(id, "^([0-9]+)_([0-9]{7})$");
            Assert.True(match.Success, id);
            Assert.InRange(long.Parse(match.Groups[1].Value), before, after);
            // The random part starts at 1000000, which gives it seven digits without padding.
            Assert.InRange(int.Parse(match.Groups[2].Value), 1000000, 1999999);
        }
        // 200 draws from a million values rarely repeat. The loose bound allows for chance but
        // still catches a generator that starts afresh for each id.
        Assert.True(ids.Select(i => i.Split('_')[1]).Distinct().Count() > 150);
    }

    [Fact]
    public void Callback_targets_need_both_names_and_support_needs_a_name()
    {
        Assert.False(_invoker.setCallbackDefault("OnCallbackKX", ""));
        Assert.False(_invoker.setCallbackDefault(null, "obj"));
        // An incomplete target is refused by the invoker itself and never reaches the client.
        Assert.Empty(_client.Targets);
        Assert.True(_invoker.setCallbackDefault("OnCallbackKX", "obj"));
        Assert.Equal([("OnCallbackKX", "obj")], _client.Targets);
        Assert.True(_invoker.isSupport("yes"));
        Assert.False(_invoker.isSupport("no"));
    }

    [Fact]
    public void A_client_with_setInvoker_is_handed_the_invoker()
    {
        var client = new AnsweringClient();
        var invoker = new KXInvoker(client);
        Assert.Same(invoker, client.Invoker);
        // The client answers before invoke returns, so the entry must be registered before the
        // client is called or the answer would find nobody.
        invoker.invoke("ping", null, Back("direct"));
        Assert.Equal([("direct", 1, "pong", null)], _answers);
    }

    [Fact]
    public void A_failing_client_leaves_the_entry_registered()
    {
        var invoker = new KXInvoker(new AnsweringClient { Fail = true });
        // The exception passes through to the caller and the entry stays, so it has to be removed
        // by its id.
        Assert.Throws<InvalidOperationException>(() => invoker.invoke("ping", null, Back("cb")));
        var id = Assert.Single(invoker.PendingCallbacks).Key;
        invoker.RemoveBack(id);
        Assert.Empty(invoker.PendingCallbacks);
    }

    /// <summary>
    /// Makes a call with a callback and returns its id, taken from the last recorded call.
    /// </summary>
    private string Register()
    {
        _invoker.invoke("api", null, Back("cb"));
        return new KXParam(_client.Calls[^1].Json).get("_id_")!;
    }

    /// <summary>
    /// Tags each answer with a name, so tests can see which callback ran and in what order.
    /// </summary>
    private KXBack Back(string who) => (code, msg, data) => _answers.Add((who, code, msg, data));

    private sealed class RecordingClient : KXClient
    {
        public List<(string Api, string Json)> Calls { get; } = [];

        public List<(string, string)> Targets { get; } = [];

        public override string? invoke(string apiName, string jsonStr)
        {
            Calls.Add((apiName, jsonStr));
            return "direct:" + apiName;
        }

        public override bool isSupport(string apiName) => apiName == "yes";

        public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName)
        {
            Targets.Add((callbackFuncName, callbackObjectName));
            return true;
        }
    }

    private sealed class AnsweringClient : KXClient
    {
        public KXInvoker? Invoker { get; private set; }

        public bool Fail { get; init; }

        /// <summary>
        /// This overrides nothing; the KXInvoker constructor still finds it and calls it.
        /// </summary>
        public void setInvoker(KXInvoker invoker) => Invoker = invoker;

        public override string? invoke(string apiName, string jsonStr)
        {
            if (Fail)
            {
                throw new InvalidOperationException("client down");
            }
            var id = new KXParam(jsonStr).get("_id_");
            Invoker!.onCallbackDefault($"{{\"code\":1,\"msg\":\"pong\",\"_id_\":\"{id}\"}}");
            return null;
        }

        public override bool isSupport(string apiName) => true;

        public override bool setCallbackDefault(string callbackFuncName, string callbackObjectName) => false;
    }
}
