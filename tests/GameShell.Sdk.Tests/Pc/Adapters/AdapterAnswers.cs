using KXSDK;

namespace GameShell.Sdk.Tests.Pc.Adapters;

/// <summary>Gives adapters an invoker and collects the answers they send to calls registered through it.</summary>
internal sealed class AdapterAnswers
{
    public KXInvoker Invoker { get; } = new(null);

    public List<(string Api, int Code, string? Msg, KXParam Data)> Received { get; } = [];

    /// <summary>The parameters of a call to <paramref name="api"/>, registered so that answers land in <see cref="Received"/>.</summary>
    public KXParam Call(string api, params (string Key, string Value)[] values)
    {
        var param = new KXParam();
        foreach (var (key, value) in values)
        {
            param.put(key, value);
        }
        Invoker.invoke(api, param, (code, msg, data) => Received.Add((api, code, msg, new KXParam(data))));
        return param;
    }

    public T Adapter<T>(T adapter)
        where T : KXPCAbsAdapter
    {
        adapter.SetInvoker(Invoker);
        return adapter;
    }
}
