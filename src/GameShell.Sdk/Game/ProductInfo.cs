namespace KXSDK;

/// <summary>A product to pay for and who buys it. Each property is the JSON key of its own name.</summary>
public class ProductInfo : KXParam
{
    public ProductInfo()
    {
    }

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public ProductInfo(string? jsonStr)
        : base(jsonStr)
    {
    }

    public string? price { get; set; }

    public string? productId { get; set; }

    public string? productName { get; set; }

    public string? productDesc { get; set; }

    public string? productCount { get; set; }

    public string? rate { get; set; }

    public string? coinName { get; set; }

    public string? uid { get; set; }

    public string? serverId { get; set; }

    public string? roleId { get; set; }

    public string? roleName { get; set; }

    public string? roleLevel { get; set; }

    public string? callbackInfo { get; set; }

    public static implicit operator string?(ProductInfo? record) => record?.toJson();

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public static implicit operator ProductInfo?(string? jsonStr) => jsonStr == null ? null : new ProductInfo(jsonStr);
}
