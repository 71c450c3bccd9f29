namespace KXSDK;

/// <summary>The device and app the SDK reports. Each property is the JSON key of its own name.</summary>
public class DeviceInfo : KXParam
{
    public DeviceInfo()
    {
    }

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public DeviceInfo(string? jsonStr)
        : base(jsonStr)
    {
    }

    public string? deviceId { get; set; }

    public string? deviceName { get; set; }

    public string? deviceType { get; set; }

    public string? appVersion { get; set; }

    public string? sdkVersion { get; set; }

    public string? osVersion { get; set; }

    public string? networkName { get; set; }

    public string? operatorName { get; set; }

    public string? packageName { get; set; }

    public static implicit operator string?(DeviceInfo? record) => record?.toJson();

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public static implicit operator DeviceInfo?(string? jsonStr) => jsonStr == null ? null : new DeviceInfo(jsonStr);
}
