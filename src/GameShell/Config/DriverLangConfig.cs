namespace GameShell;

/// <summary>The driver's button texts ("DriverLangConfig.json").</summary>
public class DriverLangConfig : Config
{
    public string? Sure = "确定";
    public string? Cancel = "取消";
}
