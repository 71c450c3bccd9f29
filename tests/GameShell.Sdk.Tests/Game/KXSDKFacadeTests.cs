using KXSDK;

namespace GameShell.Sdk.Tests.Game;

[Collection(SdkBridgeCollection.Name)]
public class KXSDKFacadeTests(SdkBridgeFixture bridge)
{
    /// <summary>
    /// The part after the colon is the full name of the client type, as checked below, so renaming
    /// or moving KXSDKClient changes it.
    /// </summary>
    private const string HolderName = "KXBackObj:KXSDK.KXSDKClient";

    [Fact]
    public void Calls_make_one_holder_and_tell_the_java_side_once_where_to_answer()
    {
        Assert.Equal("sync:login", KXSDK.KXSDK.invoke("login", new KXParam(), (_, _, _) => { }));
        KXSDK.KXSDK.invoke("login", null, (_, _, _) => { });

        Assert.True(KXSDK.KXSDK.hasInit);
        Assert.Single(bridge.Test.Engine.RootObjects, o => o.Name == HolderName);
        var holder = bridge.Test.Engine.FindByName(HolderName)!;
        Assert.True(holder.KeepAcrossScenes);
        Assert.Same(KXSDK.KXSDK.KXCallbackHolder.Instance, holder.GetComponent<KXSDK.KXSDK.KXCallbackHolder>());
        // The bridge is shared, so this counts the calls of earlier tests too and still expects
        // one.
        var told = Assert.Single(bridge.Bridge.CallsOf("setCallbackDefault"));
        Assert.Equal(["OnCallbackKX", HolderName], told);
        Assert.Equal(HolderName, "KXBackObj:" + typeof(KXSDKClient).FullName);
    }

    [Fact]
    public void An_answer_reaches_its_callback_through_the_engine_message_on_the_main_thread()
    {
        var answers = new List<(int, string?, string?, int)>();
        var param = new KXParam();
        param.put("wantCode", "-2");
        KXSDK.KXSDK.invoke("pay", param, (code, msg, data) => answers.Add((code, msg, data, Environment.CurrentManagedThreadId)));
        var id = bridge.Invocations.Last().Param.get("_id_");
        Assert.Matches("^[0-9]+_[0-9]{7}$", id);

        Assert.True(bridge.Test.RunUntil(() => answers.Count > 0, TimeSpan.FromSeconds(5)));

        Assert.Equal([(-2, "answered pay", "{\"api\":\"pay\"}", Environment.CurrentManagedThreadId)], answers);
        // An answered call must give up its entry, or callbacks would pile up.
        Assert.False(KXSDKApi<KXSDKClient>.Invoker.PendingCallbacks.ContainsKey(id!));
    }

    [Fact]
    public void The_other_operations_reach_the_bridge_unchanged()
    {
        Assert.True(KXSDK.KXSDK.isSupport("login"));
        Assert.False(KXSDK.KXSDK.isSupport("pay"));
        Assert.False(KXSDK.KXSDK.isSupport(""));
        // Without a callback no id is added, so the bridge gets exactly the JSON passed in and
        // sends no later answer.
        Assert.Equal("sync:plain", KXSDK.KXSDK.invoke("plain", new KXParam().put("a", "1") as KXParam));
        Assert.Equal(("plain", "{\"a\":\"1\"}"), (bridge.Invocations.Last().Api, bridge.Invocations.Last().Param.toJson()));
        Assert.Equal(KXSDKApi<KXSDKClient>.VERSION_CORE, KXSDK.KXSDK.VERSION_CORE);
        Assert.Equal("3.2.0.0", KXSDK.KXSDK.VERSION_KXSDK);
    }
}
