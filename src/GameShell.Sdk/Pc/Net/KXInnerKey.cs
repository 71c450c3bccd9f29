/*
 * Holds the key names for the SDK's global data and init parameters. Each name is written in
 * encoded form and goes through KXPCDD.D when the type is initialised, so a field holds the result
 * of that call and not the literal. The fields are therefore static readonly rather than const and
 * cannot stand where C# needs a constant, such as a case label or an attribute argument.
 */
namespace KXSDK;

/// <summary>Keys of global data and init parameters used inside the SDK.</summary>
public static class KXInnerKey
{
    /// <summary>
    /// The literal is the input of KXPCDD.D, not the key itself; a plain name typed here would be
    /// passed through D too.
    /// </summary>
    public static readonly string KEY_isTestServer = KXPCDD.D("exbFAxbjFu+X40+X");
    public static readonly string KEY_bgpEnable = KXPCDD.D("h04qoiL2h0M6");
    public static readonly string KEY_kxcfgUrl = KXPCDD.D("ea2WA04+Y0q");
    public static readonly string KEY_adapters = KXPCDD.D("hio2Yro6YR5");
    public static readonly string KEY_orderId = KXPCDD.D("catUAxttAm");
    public static readonly string KEY_callbackInfoWrap = KXPCDD.D("huQCcKt2huJtc0A7+at2Ym");
    public static readonly string KEY_needCheckPay = KXPCDD.D("c0+6AdbzAibSFKQL");
    public static readonly string KEY_hasNetwork = KXPCDD.D("eKQyV0+j4u8Xeq");
    public static readonly string KEY_startTimeMs = KXPCDD.D("Yao2YRoFei/6Vx5");
    public static readonly string KEY_rqUrl = KXPCDD.D("YRQ+Y0q");
    public static readonly string KEY_rqUrlTest = KXPCDD.D("YRQ+Y0MFAxbj");
    public static readonly string KEY_kxsdkHost = KXPCDD.D("ea2yAKJ1cabj");
    public static readonly string KEY_kxsdkHostTest = KXPCDD.D("ea2yAKJ1cabj+K+y4m");
    public static readonly string KEY_kxapiHost = KXPCDD.D("ea22YK61cabj");
    public static readonly string KEY_kxapiHostTest = KXPCDD.D("ea22YK61cabj+K+y4m");
    public static readonly string KEY_bgpGlobalRouterUrl = KXPCDD.D("h04qouM7h0QCF08/4K+X+xtC");
    public static readonly string KEY_bgpLogUrl = KXPCDD.D("h04qVK8R+xtC");
    public static readonly string KEY_bgpHostInfos = KXPCDD.D("h04qEK8y4d6pA08y");
    public static readonly string KEY_initcfgUrl = KXPCDD.D("eiLg4Kb0A/+Xcm");
    public static readonly string KEY_initInfoUrl = KXPCDD.D("eiLg4d6pA08+Y0q");
}
