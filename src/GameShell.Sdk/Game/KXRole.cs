namespace KXSDK;

/// <summary>A player role as the SDK records it. Each property is the JSON key of its own name.</summary>
public class KXRole : KXParam
{
    public KXRole()
    {
    }

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public KXRole(string? jsonStr)
        : base(jsonStr)
    {
    }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public string? roleLevel { get; set; }

    public string? serverId { get; set; }

    public string? serverName { get; set; }

    public static implicit operator string?(KXRole? record) => record?.toJson();

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public static implicit operator KXRole?(string? jsonStr) => jsonStr == null ? null : new KXRole(jsonStr);
}
