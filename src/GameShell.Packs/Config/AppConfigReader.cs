namespace GameShell;

/// <summary>
/// The keys of the application configuration for <see cref="ConfigReader"/>, read straight into
/// its fields: every start decodes it before the first frame, where the flat reader's reflection
/// over the record's members costs milliseconds. It reads what the flat reader reads: an enum only
/// as a number naming one of its members, the <see cref="AppConfig.IsExamine"/> property refused
/// (left to the serializer), unknown keys skipped.
/// </summary>
internal static class AppConfigReader
{
    /// <summary>The record in <paramref name="utf8"/> (no byte-order mark), or none when the serializer must read it.</summary>
    public static AppConfig? TryRead(ReadOnlySpan<byte> utf8) => ConfigReader.TryRead(utf8, new AppConfig(), ReadKey);

    /// <summary>The record in the text <paramref name="json"/>, or none when the serializer must read it.</summary>
    public static AppConfig? TryRead(string json) => ConfigReader.TryRead(json, new AppConfig(), ReadKey);

    private static bool ReadKey(ref StrictJsonCursor json, scoped ReadOnlySpan<byte> key, AppConfig c) =>
        key.SequenceEqual("AppType"u8) ? json.TryInt32(ref c.AppType)
        : key.SequenceEqual("AppVersion"u8) ? json.TryString(ref c.AppVersion)
        : key.SequenceEqual("UpdateType"u8) ? TryEnum(ref json, ref c.UpdateType)
        : key.SequenceEqual("OId"u8) ? json.TryString(ref c.OId)
        : key.SequenceEqual("Branch"u8) ? json.TryString(ref c.Branch)
        : key.SequenceEqual("CDN"u8) ? json.TryString(ref c.CDN)
        : key.SequenceEqual("CDN2"u8) ? json.TryString(ref c.CDN2)
        : key.SequenceEqual("TestCDN"u8) ? json.TryString(ref c.TestCDN)
        : key.SequenceEqual("MaskHost"u8) ? json.TryString(ref c.MaskHost)
        : key.SequenceEqual("ServerListHost"u8) ? json.TryString(ref c.ServerListHost)
        : key.SequenceEqual("LoginHost"u8) ? json.TryString(ref c.LoginHost)
        : key.SequenceEqual("GatewayHost"u8) ? json.TryString(ref c.GatewayHost)
        : key.SequenceEqual("GatewayPort"u8) ? json.TryInt32(ref c.GatewayPort)
        : key.SequenceEqual("ApmHost"u8) ? json.TryString(ref c.ApmHost)
        : key.SequenceEqual("Online"u8) ? json.TryBoolean(ref c.Online)
        : key.SequenceEqual("Debug"u8) ? json.TryBoolean(ref c.Debug)
        : key.SequenceEqual("Language"u8) ? json.TryString(ref c.Language)
        : key.SequenceEqual("GameName"u8) ? json.TryString(ref c.GameName)
        : key.SequenceEqual("LogLv"u8) ? json.TryInt32(ref c.LogLv)
        : key.SequenceEqual("SDKLogin"u8) ? json.TryBoolean(ref c.SDKLogin)
        : key.SequenceEqual("DownLoadTags"u8) ? json.TryString(ref c.DownLoadTags)
        : key.SequenceEqual("ExamineTime"u8) ? json.TryInt32(ref c.ExamineTime)
        : key.SequenceEqual("AppTag"u8) ? json.TryString(ref c.AppTag)
        : key.SequenceEqual("AppId"u8) ? json.TryString(ref c.AppId)
        : key.SequenceEqual("ResVersionPublicKey"u8) ? json.TryString(ref c.ResVersionPublicKey)
        : key.SequenceEqual("ResVersionPublicKeys"u8) ? ConfigReader.TryReadList(ref json, ref c.ResVersionPublicKeys, ConfigReader.ReadString)
        : key.SequenceEqual("OfflineStartAfterSeconds"u8) ? json.TryInt32(ref c.OfflineStartAfterSeconds)
        : key.SequenceEqual("PackCheckLevel"u8) ? TryEnum(ref json, ref c.PackCheckLevel)
        : key.SequenceEqual("Timeline"u8) ? json.TryBoolean(ref c.Timeline)
        : key.SequenceEqual("PackMode"u8) ? TryEnum(ref json, ref c.PackMode)
        : key.SequenceEqual("RetryFirstDelay"u8) ? json.TryFloatingPoint(ref c.RetryFirstDelay)
        : key.SequenceEqual("RetryMaxDelay"u8) ? json.TryFloatingPoint(ref c.RetryMaxDelay)
        : key.SequenceEqual("RetryJitter"u8) ? json.TryFloatingPoint(ref c.RetryJitter)
        : key.SequenceEqual("DownloadMinRate"u8) ? json.TryFloatingPoint(ref c.DownloadMinRate)
        : key.SequenceEqual("DownloadRateWindow"u8) ? json.TryFloatingPoint(ref c.DownloadRateWindow)
        : key.SequenceEqual("ManifestMaxBytes"u8) ? json.TryInt64(ref c.ManifestMaxBytes)
        : key.SequenceEqual("HealthyAfterFrames"u8) ? json.TryInt32(ref c.HealthyAfterFrames)
        : key.SequenceEqual("BadStartsBeforeFallback"u8) ? json.TryInt32(ref c.BadStartsBeforeFallback)
        : key.SequenceEqual("StartupReportUrl"u8) ? json.TryString(ref c.StartupReportUrl)
        : !key.SequenceEqual("IsExamine"u8) && json.TrySkipValue();

    // Only a number naming one of the enum's members.
    private static bool TryEnum<T>(ref StrictJsonCursor json, ref T field) where T : struct, Enum
    {
        var number = 0;
        if (!json.TryInt32(ref number) || !Enum.IsDefined((T)(object)number))
        {
            return false;
        }
        field = (T)(object)number;
        return true;
    }
}
