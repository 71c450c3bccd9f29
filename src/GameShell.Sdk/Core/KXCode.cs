using System.Globalization;

namespace KXSDK;

/// <summary>The common answer codes; other codes are legal and passed on unchanged.</summary>
public static class KXCode
{
    public const int SUCC = 1;
    public const int FAIL = -1;
    public const int CANCEL = -2;

    public static bool isSucc(int code) => code == SUCC;

    public static bool isFail(int code) => code == FAIL;

    public static bool isCancel(int code) => code == CANCEL;

    /// <summary>"succ", "fail" or "cancel"; any other code as its decimal text.</summary>
    public static string getTag(int code) => code switch
    {
        SUCC => "succ",
        FAIL => "fail",
        CANCEL => "cancel",
        _ => code.ToString(CultureInfo.InvariantCulture),
    };
}
