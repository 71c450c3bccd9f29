namespace KXSDK;

/// <summary>The entry of the acceleration client: one <see cref="BgpClientProxy"/> per request.</summary>
public static class BgpClient
{
    public static readonly string DefaultMsgPrefix = KXPCDD.D("ea2BAamZ1m");

    /// <summary>Prefix of the client's messages; an empty one is replaced by <see cref="DefaultMsgPrefix"/>.</summary>
    public static string msgPrefix = DefaultMsgPrefix;

    /// <summary>Makes the platform adapter of each request; embedding code or tests may replace it.</summary>
    public static Func<BgpAdapter> AdapterFactory = () => new BgpAdapterImpl();

    /// <summary>The prefix and adapter factory of a new process.</summary>
    internal static void UseDefaults()
    {
        msgPrefix = DefaultMsgPrefix;
        AdapterFactory = () => new BgpAdapterImpl();
    }

    /// <summary>Runs one request through the level chain; <paramref name="back"/> is called exactly once.</summary>
    public static void Request(BgpParam? param, BgpBack back, IBgpRequest? request) =>
        NewProxy(msgPrefix).Request(param, back, request);

    public static BgpClientProxy NewProxy(string? prefix) =>
        new(string.IsNullOrEmpty(prefix) ? DefaultMsgPrefix : prefix, AdapterFactory());
}
