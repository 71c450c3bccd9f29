namespace KXSDK;

/// <summary>The envelope of every SDK answer; everything besides code, msg and data lands in the maps.</summary>
public class KXResult : KXParam
{
    public int code;

    public string? msg;

    public KXParam? data;

    public KXResult()
    {
    }

    /// <summary>Reads with the parameter rule: text that is not a JSON object lands under "_result_" and leaves code at 0.</summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public KXResult(string? jsonStr)
        : base(jsonStr)
    {
    }
}
