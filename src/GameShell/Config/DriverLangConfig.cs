namespace GameShell;

/// <summary>The driver's button texts ("DriverLangConfig.json").</summary>
public class DriverLangConfig : Config
{
    public const string RetryText = "重试";

    public string? Sure = "确定";
    public string? Cancel = "取消";

    /// <summary>The first loading view's retry button, when the start-up cannot go on.</summary>
    public string? Retry = RetryText;
}
