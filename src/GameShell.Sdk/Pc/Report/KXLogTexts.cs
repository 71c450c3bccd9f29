namespace KXSDK;

/// <summary>Wire names, type ids and messages of the event reports.</summary>
internal static class KXLogTexts
{
    public static string FieldUid => KXPCDD.D("§uid§");
    public static string FieldUserName => KXPCDD.D("§uname§");
    public static string FieldRoleId => KXPCDD.D("§roleId§");
    public static string FieldRoleName => KXPCDD.D("§roleName§");
    public static string FieldRoleLevel => KXPCDD.D("§roleLevel§");
    public static string FieldRoleLevel2 => KXPCDD.D("§level§");
    public static string FieldServerId => KXPCDD.D("§serverId§");
    public static string FieldServerName => KXPCDD.D("§serverName§");
    public static string FieldEvent => KXPCDD.D("§event§");
    public static string FieldEventName => KXPCDD.D("§eventName§");
    public static string FieldEventValue => KXPCDD.D("§eventValue§");
    public static string FieldEventData => KXPCDD.D("§eventData§");
    public static string FieldGameId => KXPCDD.D("§gid§");
    public static string FieldRid => KXPCDD.D("§rid§");
    public static string FieldEmpty => KXPCDD.D("§ext§");
    public static string FieldSdkBuild => KXPCDD.D("§sdkBuild§");
    public static string FieldServerTime => KXPCDD.D("§ts§");

    public static string TidLoginFinish => KXPCDD.D("§1001§");
    public static string TidSelectServer => KXPCDD.D("§1002§");
    public static string TidCreateRole => KXPCDD.D("§1003§");
    public static string TidRoleLevel => KXPCDD.D("§1004§");
    public static string TidCustomEvent => KXPCDD.D("§1006§");
    public static string TidGameEvent => KXPCDD.D("§1007§");

    public static string QueryProjectId => KXPCDD.D("§projectId§");
    public static string QueryTid => KXPCDD.D("§tid§");
    public static string QueryTime => KXPCDD.D("§ts§");
    public static string QuerySign => KXPCDD.D("§sign§");
    public static string QueryData => KXPCDD.D("§data§");

    public static string AnswerData => KXPCDD.D("§data§");
    public static string AnswerCode => KXPCDD.D("§code§");
    public static string AnswerMsg => KXPCDD.D("§msg§");

    /// <summary>cid, oid and aid when global data has none.</summary>
    public static string DefaultId => KXPCDD.D("§0§");

    public static string MsgOff => KXPCDD.D("§report switched off§");
    public static string MsgKindOff => KXPCDD.D("§report kind switched off§");
    public static string MsgNoGameId => KXPCDD.D("§gid is empty§");
    public static string MsgNoTid => KXPCDD.D("§report kind not sent§");
    public static string MsgRequestFailed => KXPCDD.D("§report request failed§");
    public static string MsgAnswerUnreadable => KXPCDD.D("§report answer unreadable: §");
    public static string MsgEventPrefix => KXPCDD.D("§event §");
    public static string MsgEventSeparator => KXPCDD.D("§: §");

    private static KXLogRow Uid(bool fallback) => new(FieldUid, KXKey.KEY_uid, fallback);
    private static KXLogRow UserName(bool fallback) => new(FieldUserName, KXKey.KEY_userName, fallback);
    private static KXLogRow RoleId(bool fallback) => new(FieldRoleId, KXKey.KEY_roleId, fallback);
    private static KXLogRow RoleName(bool fallback) => new(FieldRoleName, KXKey.KEY_roleName, fallback);
    private static KXLogRow RoleLevel(bool fallback) => new(FieldRoleLevel, KXKey.KEY_roleLevel, fallback);
    private static KXLogRow ServerId(bool fallback) => new(FieldServerId, KXKey.KEY_serverId, fallback);
    private static KXLogRow ServerName(bool fallback) => new(FieldServerName, KXKey.KEY_serverName, fallback);

    public static KXLogRow[] LoginFinishRows => [Uid(false), UserName(false)];

    public static KXLogRow[] SelectServerRows =>
        [ServerId(true), ServerName(true), RoleId(true), RoleName(true), RoleLevel(true), Uid(true), UserName(true)];

    public static KXLogRow[] CreateRoleRows =>
        [RoleId(true), RoleName(true), RoleLevel(true), ServerId(true), ServerName(true), Uid(true), UserName(true)];

    public static KXLogRow[] RoleLevelRows =>
    [
        RoleId(true), RoleName(true), RoleLevel(true), new(FieldRoleLevel2, KXKey.KEY_roleLevel, true),
        ServerId(true), ServerName(true), Uid(true), UserName(true),
    ];

    public static KXLogRow[] EnterGameRows => CreateRoleRows;

    private static KXLogRow[] EventIdentityRows =>
        [Uid(true), UserName(true), RoleId(true), RoleName(true), RoleLevel(true), ServerId(true), ServerName(true)];

    public static KXLogRow[] CustomEventRows =>
    [
        .. EventIdentityRows,
        new(FieldEvent, KXKey.KEY_event, false),
        new(FieldEventName, KXKey.KEY_eventName, false),
        new(FieldEventValue, KXKey.KEY_eventValue, false),
    ];

    public static KXLogRow[] GameEventRows =>
        [.. EventIdentityRows, new(FieldEvent, KXKey.KEY_event, false), new(FieldEventData, FieldEventData, false)];

    /// <summary>Common fields before cid, oid and aid, in report order: (field, global-data key).</summary>
    public static (string Field, string Key)[] CommonFields =>
    [
        (KXPCDD.D("§osId§"), KXKey.KEY_osId),
        (KXPCDD.D("§os§"), KXKey.KEY_os),
        (KXPCDD.D("§osVersion§"), KXKey.KEY_osVersion),
        (KXPCDD.D("§deviceId§"), KXKey.KEY_deviceId),
        (FieldGameId, KXKey.KEY_kxgid),
        (KXPCDD.D("§pid§"), KXKey.KEY_kxpid),
        (KXPCDD.D("§appVersion§"), KXKey.KEY_appVersion),
        (KXPCDD.D("§sdkVersion§"), KXKey.KEY_sdkVersion),
        (KXPCDD.D("§deviceName§"), KXKey.KEY_deviceName),
        (KXPCDD.D("§deviceType§"), KXKey.KEY_deviceType),
        (KXPCDD.D("§screen§"), KXKey.KEY_screen),
        (KXPCDD.D("§operator§"), KXKey.KEY_operatorName),
        (KXPCDD.D("§network§"), KXKey.KEY_networkName),
    ];

    public static (string Field, string Key)[] DefaultedCommonFields =>
    [
        (KXPCDD.D("§cid§"), KXKey.KEY_cid),
        (KXPCDD.D("§oid§"), KXKey.KEY_oid),
        (KXPCDD.D("§aid§"), KXKey.KEY_aid),
    ];
}
