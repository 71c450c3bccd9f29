namespace KXSDK;

/// <summary>
/// Fixed texts of the acceleration client: messages, the keys of its own requests and answers, and
/// the wire shapes the routers, speed-test hosts and error-log endpoint agree on.
/// </summary>
internal static class BgpTexts
{
    public static string ParamNull => KXPCDD.D("YKQXhijwex5wcR+Ccm");
    public static string UrlEmpty => KXPCDD.D("4xtC1K6y1K+JYroL");
    public static string L2Off => KXPCDD.D("Y08/4K+X1KM640+C1K6y1K80Aw");
    public static string NoRouter => KXPCDD.D("c0fwY08/4K+X1KA7YB3jeK6y1K27Yal");
    public static string RoutersUsedUp => KXPCDD.D("hiMC1rt74xo6YR5w4rtgAil");
    public static string LastRouterNull => KXPCDD.D("hE3Xca+jAx1weKQU1KL71rt6Yu+X40FweK8y4D3gcB3jeKFwcKQy4Dmy1K274xty");
    public static string SpeedTestAllFailed => KXPCDD.D("AxA6YRUwY0+yAxtuAE3zcabj1KA2eiM6AD3g4r5wYa36Ailw4K+y4m");
    public static string NoRequestImpl => KXPCDD.D("c0fwY0+M4i+y4D3gcx3CAi/6cRo24K67cw");
    public static string RouterBodyBad => KXPCDD.D("Y08/4K+X1KQpYa46YB3/cRt6hio2h0M6GBm");
    public static string FailurePage => KXPCDD.D("4K261KQpYa46YB3gYX321KA2eiM/Y0FwYKQRAl");
    public static string RequestSucc => KXPCDD.D("Ya+Whq");

    /// <summary>A router or speed-test answer is valid only when its body begins with this.</summary>
    public static string AnswerMarker => KXPCDD.D("PXtSPKtRYD1Z");

    /// <summary>A body whose result JSON, lower-cased, holds both is a failure page, not the service's answer.</summary>
    public static string[] FailurePageMarkers => [KXPCDD.D("vK2jciq"), KXPCDD.D("ea2BAamJh0M7huJ6Am")];

    public static string RouterHostKey => KXPCDD.D("eK8y4m");
    public static string RouterSignKey => KXPCDD.D("Yu6Rcw");
    public static string SignSeparator => KXPCDD.D("km");
    public static string RouterListKey => KXPCDD.D("eK8y4r5");
    public static string LifetimeKey => KXPCDD.D("40QCeioFei/6");

    public static string SpeedTestScheme => KXPCDD.D("erojYTz7Hq");
    public static string SpeedTestPath => KXPCDD.D("HuJNh04qHabqAi+U");

    /// <summary>Parameter keys of <see cref="KXSampleNetBGP"/>.</summary>
    public static string TimeOutKey => KXPCDD.D("xaogci+74xok");
    public static string ParamTag => KXPCDD.D("xutRYQ8qhxt2c+f");
    public static string RetryTag => KXPCDD.D("xutRYQ8XAxoXP+f");

    public static string[] L0FieldKeys => [KXPCDD.D("cT3Tcuo6"), KXPCDD.D("cT3bYuY"), KXPCDD.D("cT3+Y0q"), KXPCDD.D("cT31cabj"), KXPCDD.D("cT3Fei/6"), KXPCDD.D("cT3EAiQycuN"), KXPCDD.D("cT3dhxo2")];
    public static string[] StepFieldKeys => [KXPCDD.D("hu8UAl"), KXPCDD.D("cxbR"), KXPCDD.D("4xtC"), KXPCDD.D("eK8y4m"), KXPCDD.D("4K6JAl"), KXPCDD.D("Y0+2Yu8p"), KXPCDD.D("AKQjhl")];
    public static string TraceIdKey => KXPCDD.D("4rt2hu+tAm");
    public static string CostTimeKey => KXPCDD.D("hu8y4QogciF");
    public static string LogIdKey => KXPCDD.D("cK8REil");

    public static string LogUidKey => KXPCDD.D("4i6U");
    public static string LogSecondValueKey => KXPCDD.D("Y08CAF6U");
    public static string LogTimeKey => KXPCDD.D("4K6JAl");
    public static string LogFieldsKey => KXPCDD.D("AxtXEiL0cq");
    public static string LogDeviceIdKey => KXPCDD.D("AK+ueib6Eil");
    public static string LogChannelKey => KXPCDD.D("hu22c0L6cm");
    public static string LogEmptyKey => KXPCDD.D("Ax2j");
    public static string DefaultValue => KXPCDD.D("5m");

    /// <summary>Key of the second global-data value of the error log.</summary>
    public static string SecondGlobalValueKey => KXKey.KEY_roleId;

    public static (string Key, string GlobalKey)[] LogDeviceFields =>
    [
        (KXPCDD.D("AK+ueib6+r6qAl"), KXKey.KEY_deviceType),
        (KXPCDD.D("AK+ueib6V0QJAl"), KXKey.KEY_deviceName),
        (KXPCDD.D("hx3q+0+XYu67cw"), KXKey.KEY_appVersion),
        (KXPCDD.D("YKQWeuQRAFL2ciF"), KXKey.KEY_packageName),
        (KXPCDD.D("ca5"), KXKey.KEY_os),
        (KXPCDD.D("cabiAxtyei8p"), KXKey.KEY_osVersion),
        (KXPCDD.D("ca36Y0Qjca1"), KXKey.KEY_operatorName),
        (KXPCDD.D("c0+j4u8Xeq"), KXKey.KEY_networkName),
    ];

    /// <summary>The 21 global-data keys sent with every request of the client's own.</summary>
    public static string[] CommonParamKeys =>
    [
        KXKey.KEY_kxgid, KXKey.KEY_kxpid, KXKey.KEY_kxptag, KXKey.KEY_kxchannel, KXKey.KEY_channelKX,
        KXKey.KEY_projectId, KXKey.KEY_cid, KXKey.KEY_aid, KXKey.KEY_oid, KXKey.KEY_rid,
        KXKey.KEY_deviceId, KXKey.KEY_deviceName, KXKey.KEY_deviceType, KXKey.KEY_appVersion, KXKey.KEY_sdkVersion,
        KXKey.KEY_os, KXKey.KEY_osId, KXKey.KEY_osVersion, KXKey.KEY_networkName, KXKey.KEY_operatorName,
        KXKey.KEY_packageName,
    ];

    /// <summary>The no-reserve-host marker: key prefix + main host; value prefix (parses as true) + seconds.</summary>
    public static string RouterNullKeyPrefix => KXPCDD.D("ea2BAa3kY08/4K+XxuL/cKMk");
    public static string RouterNullValuePrefix => KXPCDD.D("4rt/Al");

    /// <summary>API names of the local store behind the SDK API.</summary>
    public static string LocalSaveApi => KXPCDD.D("ea25cub2cQb240F");
    public static string LocalReadApi => KXPCDD.D("ea25cub2cQt6hil");

    public static string DefaultUid => KXPCDD.D("5m");
}
