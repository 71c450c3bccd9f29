namespace KXSDK;

/// <summary>Fixed texts shared by the platform adapter, the built-in adapters and the initialisation.</summary>
internal static class KXPCTexts
{
    public static string LoginApi => KXPCDD.D("§login§");
    public static string PayApi => KXPCDD.D("§pay§");
    public static string TipApi => KXPCDD.D("§showServiceTip§");
    public static string TipKindKey => KXPCDD.D("§type§");
    public static string TipKindLogin => KXPCDD.D("§login§");
    public static string TipKindPay => KXPCDD.D("§pay§");
    public static string NoticeKey => KXPCDD.D("§notice§");
    public static string DefaultLoginNotice => KXPCDD.D("§登录服务维护中，请稍后再试§");
    public static string DefaultPayNotice => KXPCDD.D("§支付服务维护中，请稍后再试§");

    /// <summary>The marker that stops the dispatcher from turning a forwarded call into its inject operation again.</summary>
    public static string InjectMarkerKey => KXPCDD.D("§disableInject§");
    public static string InjectMarkerValue => KXPCDD.D("§true§");

    public static string GateStateKey => KXPCDD.D("§state§");
    public static string GateTimeKey => KXPCDD.D("§time§");
    public static string GateNoticeKey => KXPCDD.D("§notice§");
    public static string GateClosedKey => KXPCDD.D("§closed§");

    public static string UserNameKey => KXPCDD.D("§userName§");
    public static string KeepValue => KXPCDD.D("§true§");
    public static string OauthCodeKey => KXPCDD.D("§code§");

    public static string EventTimePrefix => KXPCDD.D("§t=§");
    public static string EventSeparator => KXPCDD.D("§|§");
    public static string EventRidPrefix => KXPCDD.D("§rid=§");
    public static string[] EventReplaced => [KXPCDD.D("§\r§"), KXPCDD.D("§\n§")];
    public static string EventReplacement => KXPCDD.D("§ §");

    public static string CfgDataKey => KXPCDD.D("§cfg§");
    public static string DefaultChannelId => KXPCDD.D("§0§");
    public static string OsId => KXPCDD.D("§3§");
    public static string Os => KXPCDD.D("§pc§");
    public static string OsType => KXPCDD.D("§windows§");
    public static string ScreenSeparator => KXPCDD.D("§x§");
    public static string LangKey => KXPCDD.D("§lang§");
    public static string SdkVersionClass => KXPCDD.D("§KXSDK.KXSDKPC§");
    public static string VersionField => KXPCDD.D("§VERSION§");
}
