using GameShell.TestSupport;
using GameShell.TestSupport.Java;
using KXSDK;

namespace GameShell.Sdk.Tests.Game;

/// <summary>
/// The facade is process-wide (its client loads the Java class once), so every test that goes
/// through it shares one engine and one stand-in Java bridge. The bridge answers each call that
/// carries an "_id_" from another thread, as an engine message to the registered object and method.
/// </summary>
public sealed class SdkBridgeFixture : IDisposable
{
    private readonly IDisposable _installed;

    public SdkBridgeFixture()
    {
        Test = new TestEngine();
        var runtime = new StandInJavaRuntime();
        Bridge = runtime.AddClass(KXSDKClientAndroid.BridgeClassName);
        Bridge.On("invoke", args => Invoke((string)args[0]!, (string)args[1]!));
        Bridge.On("isSupport", args => (string)args[0]! == "login");
        Bridge.On("setCallbackDefault", args =>
        {
            Target = ((string)args[1]!, (string)args[0]!);
            return true;
        });
        _installed = runtime.Install();
    }

    public TestEngine Test { get; }

    public StandInJavaClass Bridge { get; }

    /// <summary>Where the Java side was told to answer: (object name, method name).</summary>
    public (string ObjectName, string MethodName)? Target { get; private set; }

    public IEnumerable<(string Api, KXParam Param)> Invocations =>
        Bridge.CallsOf("invoke").Select(a => ((string)a[0]!, new KXParam((string)a[1]!)));

    public void Dispose()
    {
        _installed.Dispose();
        Test.Dispose();
    }

    private string Invoke(string apiName, string jsonStr)
    {
        var param = new KXParam(jsonStr);
        var id = param.get(KXParam.KEY_ID);
        if (id != null && Target is var (objectName, methodName))
        {
            var answer = new KXParam();
            answer.putObj("code", param.get("wantCode", KXCode.SUCC));
            answer.put("msg", "answered " + apiName).putObj("data", new KXParam().put("api", apiName)).put(KXParam.KEY_ID, id);
            ThreadPool.QueueUserWorkItem(_ => Test.Engine.SendMessage(objectName, methodName, answer.toJson()));
        }
        return "sync:" + apiName;
    }
}
