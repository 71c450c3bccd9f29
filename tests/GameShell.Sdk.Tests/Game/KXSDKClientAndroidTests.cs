using GameShell.Platform.Java;
using GameShell.TestSupport;
using GameShell.TestSupport.Java;
using KXSDK;

namespace GameShell.Sdk.Tests.Game;

[Collection(SdkProcessCollection.Name)]
public class KXSDKClientAndroidTests
{
    [Fact]
    public void Without_the_bridge_class_there_is_one_error_line_and_every_call_falls_back()
    {
        using var log = new LogCapture();
        var client = new KXSDKClientAndroid();

        Assert.Null(client.invoke("login", "{}"));
        Assert.False(client.isSupport("login"));
        Assert.False(client.setCallbackDefault("OnCallbackKX", "obj"));
        // The same fallback has to come through the invoker that wraps the client.
        Assert.False(new KXInvoker(client).setCallbackDefault("OnCallbackKX", "obj"));

        // Four calls were made, yet only one error is expected: the missing class is reported
        // once, not per call.
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("kxsdk-g4x: G4X加载KXAndroid报错，找不到类 " + KXSDKClientAndroid.BridgeClassName + "\n", error);
        Assert.Contains(nameof(JavaException), error);
    }

    [Theory]
    [InlineData("invoke", "kxsdk-g4x: G4X调用KX invoke(login,...) 报错:\n")]
    [InlineData("isSupport", "kxsdk-g4x: G4X调用KX isSupport(login) 报错:\n")]
    [InlineData("setCallbackDefault", "kxsdk-g4x: G4X调用KX setCallbackDefault 报错:\n")]
    public void A_java_exception_in_a_call_gives_its_error_line_and_the_fallback(string failing, string errorStart)
    {
        var runtime = new StandInJavaRuntime();
        var bridge = runtime.AddClass(KXSDKClientAndroid.BridgeClassName);
        bridge.On("invoke", _ => "ok");
        bridge.On("isSupport", _ => true);
        bridge.On("setCallbackDefault", _ => true);
        // Registered last, so it replaces the working answer for that one name; with "isSupport"
        // the results are ("ok", false, true).
        bridge.On(failing, _ => throw new JavaException("java.lang.IllegalStateException", "not ready"));
        using var installed = runtime.Install();
        using var log = new LogCapture();
        var client = new KXSDKClientAndroid();

        var results = (client.invoke("login", "{}"), client.isSupport("login"), client.setCallbackDefault("f", "o"));

        (string?, bool, bool) expected = failing switch
        {
            "invoke" => (null, true, true),
            "isSupport" => ("ok", false, true),
            _ => ("ok", true, false),
        };
        Assert.Equal(expected, results);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith(errorStart, error);
        Assert.Contains("java.lang.IllegalStateException: not ready", error);
        // The call is recorded with its arguments even when its handler throws.
        Assert.Equal(["login", "{}"], bridge.CallsOf("invoke").Single());
    }
}
