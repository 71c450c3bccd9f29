/*
 * Keeps the names, keys and values for API calls, notices, gate state and event texts in one
 * place, so that code on both sides of a call can use the same spelling. Each text is an
 * expression-bodied property that calls KXPCDD.D again on every read; nothing is cached here, so a
 * loop that needs one text often should read it once into a local.
 */
namespace KXSDK;

/// <summary>Fixed texts shared by the platform adapter, the built-in adapters and the initialisation.</summary>
internal static class KXPCTexts
{
    public static string LoginApi => KXPCDD.D("cK8ReiN");
    public static string PayApi => KXPCDD.D("YKQL");
    public static string TipApi => KXPCDD.D("Yu274/b6YRAghu+Fexm");
    public static string TipKindKey => KXPCDD.D("4r6qAl");
    /// <summary>
    /// TipKindLogin and TipKindPay pass the same arguments to KXPCDD.D as LoginApi and PayApi do;
    /// when one of a pair changes, check whether the other has to follow.
    /// </summary>
    public static string TipKindLogin => KXPCDD.D("cK8ReiN");
    public static string TipKindPay => KXPCDD.D("YKQL");
    public static string NoticeKey => KXPCDD.D("c08jeib6");
    public static string DefaultLoginNotice => KXPCDD.D("LL09Lcu+LgXbLhn2L9pjLznULHBJ99X5ZIsaLZBbLADGLhebZIs+");
    public static string DefaultPayNotice => KXPCDD.D("LgE7LHphLgXbLhn2L9pjLznULHBJ99X5ZIsaLZBbLADGLhebZIs+");

    /// <summary>The marker that stops the dispatcher from turning a forwarded call into its inject operation again.</summary>
    public static string InjectMarkerKey => KXPCDD.D("AK6yhitCAF6pe0+W4m");
    public static string InjectMarkerValue => KXPCDD.D("4rt/Al");

    public static string GateStateKey => KXPCDD.D("Yao24KF");
    public static string GateTimeKey => KXPCDD.D("4K6JAl");
    public static string GateNoticeKey => KXPCDD.D("c08jeib6");
    public static string GateClosedKey => KXPCDD.D("huM7Yu+U");

    public static string UserNameKey => KXPCDD.D("4xb6YUL2ciF");
    public static string KeepValue => KXPCDD.D("4rt/Al");
    public static string OauthCodeKey => KXPCDD.D("hu8UAl");

    public static string EventTimePrefix => KXPCDD.D("4Tj");
    public static string EventSeparator => KXPCDD.D("km");
    public static string EventRidPrefix => KXPCDD.D("Y06Uvl");
    /// <summary>
    /// Builds a new two-element array on every read, so a caller that alters its copy does not
    /// affect the next reader.
    /// </summary>
    public static string[] EventReplaced => [KXPCDD.D("Tl"), KXPCDD.D("Dw")];
    public static string EventReplacement => KXPCDD.D("1m");

    public static string CfgDataKey => KXPCDD.D("huAR");
    public static string DefaultChannelId => KXPCDD.D("5m");
    public static string OsId => KXPCDD.D("5q");
    public static string Os => KXPCDD.D("YK5");
    public static string OsType => KXPCDD.D("4u6pAK8aYq");
    public static string ScreenSeparator => KXPCDD.D("Pm");
    public static string LangKey => KXPCDD.D("cKQpAq");
    public static string SdkVersionClass => KXPCDD.D("E/2VodCpE/2VodJllq");
    /// <summary>
    /// KXSDKPC looks for a public static string field of this name on the platform adapter's class
    /// and puts its value into the SDK version text.
    /// </summary>
    public static string VersionField => KXPCDD.D("+U+EFj6vVw");
}
