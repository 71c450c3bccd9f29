using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using GameShell.Platform;

namespace KXSDK;

/// <summary>Fills the device and platform values into global data and answers the information queries.</summary>
public sealed class InnerAdapterInfo : KXPCAbsAdapter
{
    /// <summary>
    /// Keys that are answered even when their value is empty; a key whose global value is null is
    /// still left out, see Copy in AnswerFromGlobal.
    /// </summary>
    private static string[] PlatformInfoAlways =>
    [
        KXKey.KEY_kxgid, KXKey.KEY_kxpid, KXKey.KEY_kxpidraw, KXKey.KEY_kxptag, KXKey.KEY_kxptagraw, KXKey.KEY_channelKX,
        KXKey.KEY_kxchannel, KXKey.KEY_projectId, KXKey.KEY_cid, KXKey.KEY_aid, KXKey.KEY_oid,
    ];

    /// <summary>
    /// These keys appear in the answer only with a non-empty value, so a reader must expect them to
    /// be missing.
    /// </summary>
    private static string[] PlatformInfoIfSet =>
        [KXKey.KEY_kxgkey, KXKey.KEY_kxgidOld, KXKey.KEY_kxpidOld, KXKey.KEY_projectIdOld, KXKey.KEY_channelQZ, KXKey.KEY_kxpidunion];

    private static string[] DeviceInfoAlways =>
    [
        KXKey.KEY_deviceId, KXKey.KEY_deviceName, KXKey.KEY_deviceType, KXKey.KEY_sdkVersion, KXKey.KEY_osVersion, KXKey.KEY_osId,
        KXKey.KEY_os, KXKey.KEY_networkName, KXKey.KEY_operatorName, KXKey.KEY_packageName, KXKey.KEY_screen,
    ];

    public InnerAdapterInfo()
    {
        KXConfigAll.Instance.HasLoad = false;
        KXPCTimeManager.Instance.RecordOpenTime();
        KXGlobalData.Put(KXKey.KEY_sdkVersion, "1.0.0");
        try
        {
            var versionClass = KXPCRefUtil.TryGetType(KXPCTexts.SdkVersionClass);
            if (versionClass?.GetField(KXPCTexts.VersionField)?.GetValue(null) is string { Length: > 0 } version)
            {
                KXGlobalData.Put(KXKey.KEY_sdkVersion, version);
            }
        }
        catch (Exception e) when (e is TargetInvocationException or FieldAccessException or NotSupportedException)
        {
            // The version class is optional; the default stays.
        }
        KXGlobalData.Put(KXKey.KEY_osId, KXPCTexts.OsId);
        KXGlobalData.Put(KXKey.KEY_os, KXPCTexts.Os);
        KXGlobalData.Put(KXKey.KEY_osType, KXPCTexts.OsType);
        if (string.IsNullOrEmpty(KXGlobalData.Get(KXKey.KEY_rid)))
        {
            KXGlobalData.Put(KXKey.KEY_rid, KXPCUtil.GetMilliseconds().ToString(CultureInfo.InvariantCulture) + KXPCUtil.RandomChars(7, true));
        }
        KXGlobalData.Put(KXKey.KEY_deviceId, KXPCDeviceUtil.GetMacAddr());
        var (width, height) = WidestScreen(Engine.TryGetCurrent(out var engine) ? engine.Screen : null);
        if (width > 0 || height > 0)
        {
            KXGlobalData.Put(KXKey.KEY_screen, width.ToString(CultureInfo.InvariantCulture) + KXPCTexts.ScreenSeparator + height.ToString(CultureInfo.InvariantCulture));
        }
        KXGlobalData.Put(KXKey.KEY_deviceName, DeviceModel.Current);
        KXGlobalData.Put(KXKey.KEY_deviceType, KXPCTexts.Os);
        KXGlobalData.Put(KXKey.KEY_osVersion, RuntimeInformation.OSDescription);
        KXGlobalData.Put(KXKey.KEY_networkName, "");
        KXGlobalData.Put(KXKey.KEY_operatorName, "");
        var lang = KXPCUtil.GetLangCode();
        if (!string.IsNullOrEmpty(lang))
        {
            KXGlobalData.Put(KXPCTexts.LangKey, lang);
        }
    }

    public void beforeInit(KXParam param)
    {
        // The flag defaults to false, so parameters without it leave the network wrapper as it is.
        if (param.get(KXInnerKey.KEY_bgpEnable, false))
        {
            KXPCNetWrapper.UseBGP();
        }
    }

    /// <summary>
    /// Copies the identifiers the init parameters carry into global data. A key the parameters leave
    /// empty keeps its global value (the platform adapter or the reporting set-up may have stored it);
    /// only cid, aid and oid fall back to their default.
    /// </summary>
    public void init(KXParam param)
    {
        foreach (var key in new[]
        {
            KXInnerKey.KEY_isTestServer, KXKey.KEY_appVersion, KXKey.KEY_kxgid, KXKey.KEY_kxgtag, KXKey.KEY_kxpid,
            KXKey.KEY_kxpidraw, KXKey.KEY_kxptag, KXKey.KEY_projectId,
        })
        {
            KXGlobalData.PutIfNotEmpty(key, param.get(key));
        }
        foreach (var key in new[] { KXKey.KEY_cid, KXKey.KEY_aid, KXKey.KEY_oid })
        {
            KXGlobalData.PutFromParamIfNotEmpty(param, key, KXPCTexts.DefaultChannelId);
        }
        KXGlobalData.PutIfNotEmpty(KXKey.KEY_kxchannel, param.get(KXKey.KEY_kxchannel));
        KXGlobalData.PutIfNotEmpty(KXKey.KEY_packageName, param.get(KXKey.KEY_packageName));
    }

    /// <summary>The global values of the keys the caller lists as members of its parameters.</summary>
    public string getKXInfo(KXParam param)
    {
        // Only the member names of the parameters matter here; the values sent along with them are
        // ignored.
        var data = new KXParam();
        foreach (var key in param.getDictionary().Keys)
        {
            data.put(key, KXGlobalData.Get(key));
        }
        DoCallback(param, KXCode.SUCC, "", data);
        return data.toJson();
    }

    public string getPlatformInfo(KXParam param) => AnswerFromGlobal(param, PlatformInfoAlways, PlatformInfoIfSet, []);

    /// <summary>
    /// The build key is included only when set, while the last two keys follow it and may be empty.
    /// </summary>
    public string getDeviceInfo(KXParam param) =>
        AnswerFromGlobal(param, DeviceInfoAlways, [KXKey.KEY_sdkBuild], [KXKey.KEY_rid, KXKey.KEY_initDeviceId]);

    /// <summary>
    /// The code and message of GetCfg are passed on unchanged, and the configuration stays one text
    /// under a single key rather than being unpacked into members.
    /// </summary>
    public void getCfgData(KXParam param) => KXCfgManager.Instance.GetCfg(
        (code, msg, dataStr) => DoCallback(param, code, msg, (KXParam)new KXParam().put(KXPCTexts.CfgDataKey, dataStr)), null);

    /// <summary>
    /// The current size, replaced by each full-screen resolution wider than the widest so far (the
    /// first of equally wide ones wins). Without an engine, the size a window is configured to open at.
    /// </summary>
    private static (int Width, int Height) WidestScreen(GameShell.Platform.Rendering.Screen? screen)
    {
        if (screen == null)
        {
            var window = new GameShell.Platform.Hosting.WindowSettings();
            return (window.Width, window.Height);
        }
        var (width, height) = (screen.Width, screen.Height);
        foreach (var resolution in screen.FullScreenResolutions)
        {
            if (resolution.Width > width)
            {
                (width, height) = (resolution.Width, resolution.Height);
            }
        }
        return (width, height);
    }

    /// <summary>
    /// Builds the answer in three passes, in the order always, ifSet, alwaysAfter.
    /// </summary>
    private string AnswerFromGlobal(KXParam param, string[] always, string[] ifSet, string[] alwaysAfter)
    {
        var data = new KXParam();
        void Copy(string key, bool evenEmpty)
        {
            var value = KXGlobalData.Get(key);
            // Null is dropped in each pass, while empty text passes only with evenEmpty: an empty
            // cid is answered as "", an empty channelQZ is omitted.
            if (value != null && (evenEmpty || value.Length > 0))
            {
                data.put(key, value);
            }
        }
        foreach (var key in always)
        {
            Copy(key, true);
        }
        foreach (var key in ifSet)
        {
            Copy(key, false);
        }
        foreach (var key in alwaysAfter)
        {
            Copy(key, true);
        }
        DoCallback(param, KXCode.SUCC, "", data);
        return data.toJson();
    }
}
