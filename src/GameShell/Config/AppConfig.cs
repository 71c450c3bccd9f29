using System.Text.Json.Serialization;

namespace GameShell;

/// <summary>The application configuration ("AppConfig.json"); fields the shell does not read are kept for the hot-update code.</summary>
public class AppConfig : Config
{
    public int AppType;
    public string? AppVersion;
    public UpdateType UpdateType;
    public string? OId;
    public string? Branch;
    public string? CDN;
    public string? CDN2;
    public string? TestCDN;
    public string? MaskHost;
    public string? ServerListHost;
    public string? LoginHost;
    public string? GatewayHost;
    public int GatewayPort;
    public string? ApmHost;
    public bool Online;
    public bool Debug;
    public string? Language;
    public string? GameName;
    public int LogLv;
    public bool SDKLogin;
    public string? DownLoadTags;
    public int ExamineTime;
    public string? AppTag;

    /// <summary>Always false in this build; not part of the JSON.</summary>
    [JsonIgnore]
    public bool IsExamine => false;
}
