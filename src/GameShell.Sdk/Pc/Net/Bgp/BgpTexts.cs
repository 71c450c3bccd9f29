namespace KXSDK;

/// <summary>
/// Fixed texts of the acceleration client: messages, the keys of its own requests and answers, and
/// the wire shapes the routers, speed-test hosts and error-log endpoint agree on.
/// </summary>
internal static class BgpTexts
{
    public static string ParamNull => KXPCDD.D("§param is null§");
    public static string UrlEmpty => KXPCDD.D("§url is empty§");
    public static string L2Off => KXPCDD.D("§router level is off§");
    public static string NoRouter => KXPCDD.D("§no router for this host§");
    public static string RoutersUsedUp => KXPCDD.D("§all routers tried§");
    public static string LastRouterNull => KXPCDD.D("§a router had no reserve host in the last 3 hours§");
    public static string SpeedTestAllFailed => KXPCDD.D("§every reserve host failed its speed test§");
    public static string NoRequestImpl => KXPCDD.D("§no request implementation§");
    public static string RouterBodyBad => KXPCDD.D("§router answer unreadable: §");
    public static string FailurePage => KXPCDD.D("§the answer is a failure page§");
    public static string RequestSucc => KXPCDD.D("§succ§");

    /// <summary>A router or speed-test answer is valid only when its body begins with this.</summary>
    public static string AnswerMarker => KXPCDD.D("§{\"kxbgp\":§");

    /// <summary>A body whose result JSON, lower-cased, holds both is a failure page, not the service's answer.</summary>
    public static string[] FailurePageMarkers => [KXPCDD.D("§<html§"), KXPCDD.D("§kxbgp-blocked§")];

    public static string RouterHostKey => KXPCDD.D("§host§");
    public static string RouterSignKey => KXPCDD.D("§sign§");
    public static string SignSeparator => KXPCDD.D("§|§");
    public static string RouterListKey => KXPCDD.D("§hosts§");
    public static string LifetimeKey => KXPCDD.D("§validTime§");

    public static string SpeedTestScheme => KXPCDD.D("§http://§");
    public static string SpeedTestPath => KXPCDD.D("§/kxbgp/speed§");

    /// <summary>Parameter keys of <see cref="KXSampleNetBGP"/>.</summary>
    public static string TimeOutKey => KXPCDD.D("§_timeout_§");
    public static string ParamTag => KXPCDD.D("§_bgp_param_§");
    public static string RetryTag => KXPCDD.D("§_bgp_retry_§");

    public static string[] L0FieldKeys => [KXPCDD.D("§l0Code§"), KXPCDD.D("§l0Msg§"), KXPCDD.D("§l0Url§"), KXPCDD.D("§l0Host§"), KXPCDD.D("§l0Time§"), KXPCDD.D("§l0Reason§"), KXPCDD.D("§l0Data§")];
    public static string[] StepFieldKeys => [KXPCDD.D("§code§"), KXPCDD.D("§msg§"), KXPCDD.D("§url§"), KXPCDD.D("§host§"), KXPCDD.D("§time§"), KXPCDD.D("§reason§"), KXPCDD.D("§data§")];
    public static string TraceIdKey => KXPCDD.D("§traceId§");
    public static string CostTimeKey => KXPCDD.D("§costTime§");
    public static string LogIdKey => KXPCDD.D("§logId§");

    public static string LogUidKey => KXPCDD.D("§uid§");
    public static string LogSecondValueKey => KXPCDD.D("§roleId§");
    public static string LogTimeKey => KXPCDD.D("§time§");
    public static string LogFieldsKey => KXPCDD.D("§errInfo§");
    public static string LogDeviceIdKey => KXPCDD.D("§deviceId§");
    public static string LogChannelKey => KXPCDD.D("§channel§");
    public static string LogEmptyKey => KXPCDD.D("§ext§");
    public static string DefaultValue => KXPCDD.D("§0§");

    /// <summary>Key of the second global-data value of the error log.</summary>
    public static string SecondGlobalValueKey => KXKey.KEY_roleId;

    public static (string Key, string GlobalKey)[] LogDeviceFields =>
    [
        (KXPCDD.D("§deviceType§"), KXKey.KEY_deviceType),
        (KXPCDD.D("§deviceName§"), KXKey.KEY_deviceName),
        (KXPCDD.D("§appVersion§"), KXKey.KEY_appVersion),
        (KXPCDD.D("§packageName§"), KXKey.KEY_packageName),
        (KXPCDD.D("§os§"), KXKey.KEY_os),
        (KXPCDD.D("§osVersion§"), KXKey.KEY_osVersion),
        (KXPCDD.D("§operator§"), KXKey.KEY_operatorName),
        (KXPCDD.D("§network§"), KXKey.KEY_networkName),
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
    public static string RouterNullKeyPrefix => KXPCDD.D("§kxbgp_router_null_§");
    public static string RouterNullValuePrefix => KXPCDD.D("§true§");

    /// <summary>API names of the local store behind the SDK API.</summary>
    public static string LocalSaveApi => KXPCDD.D("§kxLocalSave§");
    public static string LocalReadApi => KXPCDD.D("§kxLocalRead§");

    public static string DefaultUid => KXPCDD.D("§0§");
}
