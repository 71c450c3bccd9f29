using System.Globalization;
using GameShell.Platform.Logging;

namespace KXSDK;

/// <summary>Custom events and numbered logs to the SDK, through the facade (so the first call sets up the answer route).</summary>
public static class TLog
{
    private static readonly KXBack s_ignoreAnswer = (_, _, _) => { };

    /// <summary>Sends "tlogEvent" with "eventName" and, when <paramref name="msg"/> is not empty, "eventInfo" = {"msg": msg}; logs the answer.</summary>
    public static void SendEvent(string? eventName, string? msg)
    {
        var param = new KXParam();
        param.put("eventName", eventName);
        if (!string.IsNullOrEmpty(msg))
        {
            param.put("eventInfo", new KXParam().put("msg", msg).toJson());
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[tlogEvent]Send {0}, msg={1}", eventName, msg));
        KXSDK.invoke("tlogEvent", param, (code, answerMsg, dataStr) =>
        {
            var format = KXCode.isSucc(code) ? "[tlogEvent]{0} Success. msg={1}, dataStr={2}" : "[tlogEvent]{0} Fail. msg={1}, dataStr={2}";
            Log.Warning(string.Format(CultureInfo.InvariantCulture, format, eventName, answerMsg, dataStr));
        });
    }

    public static void SendLog(int code) => SendLog(code, "", null);

    /// <summary>Sends "tlog" with "code" (decimal) and "value"; the answer goes to <paramref name="back"/> when set.</summary>
    public static void SendLog(int code, string? value, KXBack? back)
    {
        var param = new KXParam();
        param.put("code", code.ToString(CultureInfo.InvariantCulture));
        param.put("value", value);
        KXSDK.invoke("tlog", param, (answerCode, msg, dataStr) => back?.Invoke(answerCode, msg, dataStr));
    }

    /// <summary>Sends "tlogSetDebug" with "debug" = "True" or "False".</summary>
    public static void SetDebug(bool isDebug)
    {
        var param = new KXParam();
        param.put("debug", isDebug ? "True" : "False");
        KXSDK.invoke("tlogSetDebug", param, s_ignoreAnswer);
    }
}
