/*
 * Defines what KXLogManager puts into each report: field names, type ids, answer messages and the
 * row tables that tie a report field to the key its value is read from. BuildData walks the rows
 * of one kind of report, and PostLog then adds the two common tables to the same object. The texts
 * and tables are computed on each access, so nothing is cached or shared between reports. A new
 * kind of report needs a row table and a type id here and a method in KXLogManager that joins
 * them.
 */
namespace KXSDK;

/// <summary>Wire names, type ids and messages of the event reports.</summary>
internal static class KXLogTexts
{
    public static string FieldUid => KXPCDD.D("4i6U");
    public static string FieldUserName => KXPCDD.D("4iL2ciF");
    public static string FieldRoleId => KXPCDD.D("Y08CAF6U");
    public static string FieldRoleName => KXPCDD.D("Y08CAFL2ciF");
    public static string FieldRoleLevel => KXPCDD.D("Y08CAFM640+C");
    /// <summary>
    /// A second output name for the role level; RoleLevelRows fills it from the same key as
    /// FieldRoleLevel.
    /// </summary>
    public static string FieldRoleLevel2 => KXPCDD.D("cK+uAiq");
    public static string FieldServerId => KXPCDD.D("Yu+X40+XEil");
    public static string FieldServerName => KXPCDD.D("Yu+X40+XV0QJAl");
    public static string FieldEvent => KXPCDD.D("AxA6cRl");
    public static string FieldEventName => KXPCDD.D("AxA6cRoGhi/6");
    public static string FieldEventValue => KXPCDD.D("AxA6cRoihiM/Al");
    public static string FieldEventData => KXPCDD.D("AxA6cRodhxo2");
    public static string FieldGameId => KXPCDD.D("Au6U");
    public static string FieldRid => KXPCDD.D("Y06U");
    public static string FieldEmpty => KXPCDD.D("Ax2j");
    public static string FieldSdkBuild => KXPCDD.D("YuoSlR+gcKl");
    public static string FieldServerTime => KXPCDD.D("4r5");

    /// <summary>
    /// PostLog sends nothing for an empty type id, which is how the enter-game report stays unsent;
    /// each id here therefore has to be filled.
    /// </summary>
    public static string TidLoginFinish => KXPCDD.D("5Vmq5l");
    public static string TidSelectServer => KXPCDD.D("5Vmq5w");
    public static string TidCreateRole => KXPCDD.D("5Vmq5q");
    public static string TidRoleLevel => KXPCDD.D("5Vmqbm");
    public static string TidCustomEvent => KXPCDD.D("5Vmqbw");
    public static string TidGameEvent => KXPCDD.D("5Vmqbq");

    public static string QueryProjectId => KXPCDD.D("Yrt7e0+W4d6U");
    public static string QueryTid => KXPCDD.D("4K6U");
    /// <summary>
    /// Has the same text as FieldServerTime, because the time travels twice: inside the signed data
    /// and beside it in the query.
    /// </summary>
    public static string QueryTime => KXPCDD.D("4r5");
    public static string QuerySign => KXPCDD.D("Yu6Rcw");
    public static string QueryData => KXPCDD.D("AKQjhl");

    public static string AnswerData => KXPCDD.D("AKQjhl");
    public static string AnswerCode => KXPCDD.D("hu8UAl");
    public static string AnswerMsg => KXPCDD.D("cxbR");

    /// <summary>cid, oid and aid when global data has none.</summary>
    public static string DefaultId => KXPCDD.D("5m");

    public static string MsgOff => KXPCDD.D("Y0+qcatj1rbaexoWeK+U1K80Aw");
    public static string MsgKindOff => KXPCDD.D("Y0+qcatj1KJgc0lwYa4g4KbzAilwcuA0");
    public static string MsgNoGameId => KXPCDD.D("Au6U1K6y1K+JYroL");
    public static string MsgNoTid => KXPCDD.D("Y0+qcatj1KJgc0lwc08j1rb6cRl");
    public static string MsgRequestFailed => KXPCDD.D("Y0+qcatj1rt6Yx+6YalwA0QgcK+U");
    public static string MsgAnswerUnreadable => KXPCDD.D("Y0+qcatj1KQpYa46YB3/cRt6hio2h0M6GBm");
    public static string MsgEventPrefix => KXPCDD.D("AxA6cRlw");
    public static string MsgEventSeparator => KXPCDD.D("GBm");

    /// <summary>
    /// These helpers fix the pairing of output name and input key, leaving each table to decide
    /// only whether an empty value may come from global data.
    /// </summary>
    private static KXLogRow Uid(bool fallback) => new(FieldUid, KXKey.KEY_uid, fallback);
    private static KXLogRow UserName(bool fallback) => new(FieldUserName, KXKey.KEY_userName, fallback);
    private static KXLogRow RoleId(bool fallback) => new(FieldRoleId, KXKey.KEY_roleId, fallback);
    private static KXLogRow RoleName(bool fallback) => new(FieldRoleName, KXKey.KEY_roleName, fallback);
    private static KXLogRow RoleLevel(bool fallback) => new(FieldRoleLevel, KXKey.KEY_roleLevel, fallback);
    private static KXLogRow ServerId(bool fallback) => new(FieldServerId, KXKey.KEY_serverId, fallback);
    private static KXLogRow ServerName(bool fallback) => new(FieldServerName, KXKey.KEY_serverName, fallback);

    /// <summary>
    /// No fallback here: a login without a user id or name is reported with that field empty, not
    /// with the values of a previously remembered user.
    /// </summary>
    public static KXLogRow[] LoginFinishRows => [Uid(false), UserName(false)];

    public static KXLogRow[] SelectServerRows =>
        [ServerId(true), ServerName(true), RoleId(true), RoleName(true), RoleLevel(true), Uid(true), UserName(true)];

    public static KXLogRow[] CreateRoleRows =>
        [RoleId(true), RoleName(true), RoleLevel(true), ServerId(true), ServerName(true), Uid(true), UserName(true)];

    /// <summary>
    /// The level appears under two names, so a role level of 12 is sent as 12 in both fields.
    /// </summary>
    public static KXLogRow[] RoleLevelRows =>
    [
        RoleId(true), RoleName(true), RoleLevel(true), new(FieldRoleLevel2, KXKey.KEY_roleLevel, true),
        ServerId(true), ServerName(true), Uid(true), UserName(true),
    ];

    /// <summary>
    /// Shares the fields of role creation, so a change to those rows changes this report too; the
    /// switch key and the type id are chosen separately in LogEnterGame.
    /// </summary>
    public static KXLogRow[] EnterGameRows => CreateRoleRows;

    /// <summary>
    /// Every identity field may fall back, so an event can leave out the player and still carry the
    /// user, role and server remembered from earlier reports.
    /// </summary>
    private static KXLogRow[] EventIdentityRows =>
        [Uid(true), UserName(true), RoleId(true), RoleName(true), RoleLevel(true), ServerId(true), ServerName(true)];

    /// <summary>
    /// The event's own fields never fall back: what the caller leaves out stays empty and is not
    /// taken from global data.
    /// </summary>
    public static KXLogRow[] CustomEventRows =>
    [
        .. EventIdentityRows,
        new(FieldEvent, KXKey.KEY_event, false),
        new(FieldEventName, KXKey.KEY_eventName, false),
        new(FieldEventValue, KXKey.KEY_eventValue, false),
    ];

    /// <summary>
    /// Has no event-name row, so IsDisabled finds that field empty and the disable lists do not
    /// stop game events. The event data is read under the same key it is sent under.
    /// </summary>
    public static KXLogRow[] GameEventRows =>
        [.. EventIdentityRows, new(FieldEvent, KXKey.KEY_event, false), new(FieldEventData, FieldEventData, false)];

    /// <summary>Common fields before cid, oid and aid, in report order: (field, global-data key).</summary>
    public static (string Field, string Key)[] CommonFields =>
    [
        (KXPCDD.D("cabtAm"), KXKey.KEY_osId),
        (KXPCDD.D("ca5"), KXKey.KEY_os),
        (KXPCDD.D("cabiAxtyei8p"), KXKey.KEY_osVersion),
        (KXPCDD.D("AK+ueib6Eil"), KXKey.KEY_deviceId),
        (FieldGameId, KXKey.KEY_kxgid),
        (KXPCDD.D("YK6U"), KXKey.KEY_kxpid),
        (KXPCDD.D("hx3q+0+XYu67cw"), KXKey.KEY_appVersion),
        (KXPCDD.D("YuoS+0+XYu67cw"), KXKey.KEY_sdkVersion),
        (KXPCDD.D("AK+ueib6V0QJAl"), KXKey.KEY_deviceName),
        (KXPCDD.D("AK+ueib6+r6qAl"), KXKey.KEY_deviceType),
        (KXPCDD.D("YubXAi+p"), KXKey.KEY_screen),
        (KXPCDD.D("ca36Y0Qjca1"), KXKey.KEY_operatorName),
        (KXPCDD.D("c0+j4u8Xeq"), KXKey.KEY_networkName),
    ];

    /// <summary>
    /// Kept apart from CommonFields because PostLog replaces an empty value with DefaultId here,
    /// while the fields above are put as they are found.
    /// </summary>
    public static (string Field, string Key)[] DefaultedCommonFields =>
    [
        (KXPCDD.D("hu6U"), KXKey.KEY_cid),
        (KXPCDD.D("cu6U"), KXKey.KEY_oid),
        (KXPCDD.D("hi6U"), KXKey.KEY_aid),
    ];
}
