using KXSDK;

namespace HelloGame;

/// <summary>
/// The sample's platform adapter: login, logout and payment of a pretend publishing platform,
/// answered after a short delay as a real platform would answer from its own window.
/// </summary>
public sealed class PlatformAdapterHello : KXPCAbsPlatformAdapter
{
    public static string VERSION = "hello-1";

    public const string RegisteredName = "KXSDK.PlatformAdapterHello";

    /// <summary>What the screen shows of the pretend platform's last step.</summary>
    public static string LastStep { get; private set; } = "";

    /// <summary>The platform is ready at once; this answer is the outcome of <see cref="KXSDKPC.init"/>.</summary>
    public void init(KXParam param) => DoCallback(param, KXCode.SUCC, "", null);

    public void login(KXParam param)
    {
        LastStep = "platform: logging in...";
        KXPCGlobalBehaviour.RunDelay(1, () =>
        {
            LastStep = "platform: logged in";
            DoCallbackLoginState(1, "", "hello-player-1", "Hello Player", null);
        });
    }

    public void logout(KXParam param)
    {
        LastStep = "platform: logged out";
        DoCallbackLoginState(5, "");
    }

    public void pay(KXParam param)
    {
        LastStep = "platform: paying " + param.get("price") + "...";
        KXPCGlobalBehaviour.RunDelay(1, () =>
        {
            LastStep = "platform: paid " + param.get("price");
            DoCallback(param, KXCode.SUCC, "paid", (KXParam)new KXParam().put("orderId", "hello-" + Environment.TickCount));
        });
    }
}
