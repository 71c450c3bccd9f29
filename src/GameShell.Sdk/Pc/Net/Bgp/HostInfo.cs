namespace KXSDK;

/// <summary>What the acceleration client knows about one main host: its acceleration host and its own routers.</summary>
public sealed class HostInfo
{
    public string mainHost = "";

    /// <summary>The level-1 acceleration host; empty skips level 1.</summary>
    public string bgpHost = "";

    public List<string> routerUrls = [];

    public override string ToString() =>
        "HostInfo{mainHost=" + mainHost + ", bgpHost=" + bgpHost + ", routerUrls=[" + string.Join(",", routerUrls) + "]}";
}
