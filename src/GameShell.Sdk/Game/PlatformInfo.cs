namespace KXSDK;

/// <summary>The platform identity the SDK reports. Each property is the JSON key of its own name.</summary>
public class PlatformInfo : KXParam
{
    public PlatformInfo()
    {
    }

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public PlatformInfo(string? jsonStr)
        : base(jsonStr)
    {
    }

    public string? kxgid { get; set; }

    public string? kxpid { get; set; }

    public string? kxpidraw { get; set; }

    public string? kxptag { get; set; }

    public string? kxptagraw { get; set; }

    public string? channelKX { get; set; }

    public string? channelQZ { get; set; }

    public static implicit operator string?(PlatformInfo? record) => record?.toJson();

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public static implicit operator PlatformInfo?(string? jsonStr) => jsonStr == null ? null : new PlatformInfo(jsonStr);
}
