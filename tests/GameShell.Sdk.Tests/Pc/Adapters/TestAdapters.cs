/*
 * Supplies the adapters that the tests register by name, with variants for each path through
 * adapter setup: a working platform adapter, one that skips the inner adapters, one with its own
 * version, a plugin, and a class that is no adapter. RegisterAll has to run before any of these
 * names can be resolved.
 */
using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

/// <summary>A platform adapter that answers init and records the platform operations it was asked for.</summary>
public class PlatformAdapterTest : KXPCAbsPlatformAdapter
{
    /// <summary>
    /// The list is static and shared with the derived adapters, and nothing in this class empties
    /// it, so entries from earlier calls remain until a test clears it.
    /// </summary>
    public static List<string> Calls { get; } = [];

    public void init(KXParam param) => DoCallback(param, KXCode.SUCC, "init ok", null);

    /// <summary>
    /// Only records the request. No callback is made, so a caller waiting for a login answer gets
    /// none from here.
    /// </summary>
    public void login(KXParam param) => Calls.Add("login " + param.get("disableInject"));

    public void pay(KXParam param)
    {
        // Recorded before the answer, so the entry is already present when the callback runs.
        Calls.Add("pay");
        DoCallback(param, KXCode.SUCC, "paid", (KXParam)new KXParam().put("order", "o1"));
    }

    public void showServiceTip(KXParam param)
    {
        Calls.Add("tip " + param.get("notice"));
        DoCallback(param, KXCode.SUCC, "", null);
    }
}

public sealed class PlatformAdapterSkipping : PlatformAdapterTest
{
    public bool SkipInnerAdapters() => true;
}

public sealed class PlatformAdapterVersioned : PlatformAdapterTest
{
    public static string VERSION = "7.7";
}

public sealed class PluginAdapterA : KXPCAbsPluginAdapter
{
}

public sealed class NotAnAdapter
{
}

internal static class TestAdapterRegistry
{
    public static void RegisterAll()
    {
        KXSDKPC.RegisterAdapter("KXSDK.PlatformAdapterTest", () => new PlatformAdapterTest());
        KXSDKPC.RegisterAdapter("KXSDK.PlatformAdapterSkipping", () => new PlatformAdapterSkipping());
        KXSDKPC.RegisterAdapter("KXSDK.PlatformAdapterVersioned", () => new PlatformAdapterVersioned());
        KXSDKPC.RegisterAdapter("KXSDK.PluginAdapterA", () => new PluginAdapterA());
        // The factory throws only when invoked, so registration succeeds and the error appears
        // once setup tries to create the adapter.
        KXSDKPC.RegisterAdapter("KXSDK.PluginAdapterBroken", () => throw new InvalidOperationException("broken on purpose"));
        KXSDKPC.RegisterAdapter("KXSDK.PlatformAdapterBroken", () => throw new InvalidOperationException("broken on purpose"));
        KXSDKPC.RegisterAdapter("KXSDK.NotAnAdapter", () => new NotAnAdapter());
    }
}
