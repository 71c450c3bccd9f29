namespace KXSDK;

/// <summary>
/// The parameters of an SDK call, and the base of every record passed to or from the SDK. Text
/// that is not a JSON object is kept whole under <see cref="KEY_RESULT"/>.
/// </summary>
public class KXParam : KXEntity
{
    /// <summary>Callback id of a call.</summary>
    public const string KEY_ID = "_id_";

    /// <summary>Name of the API a callback answers.</summary>
    public const string KEY_API = "_api_";

    /// <summary>"true" keeps a callback registered after it has fired.</summary>
    public const string KEY_KEEP = "_keep_";

    /// <summary>The plain result text of a call, or a text parameter that is not JSON.</summary>
    public const string KEY_RESULT = "_result_";

    public KXParam()
    {
    }

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public KXParam(string? jsonStr)
        : base(jsonStr)
    {
    }

    public static implicit operator string?(KXParam? param) => param?.toJson();

    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON.</exception>
    public static implicit operator KXParam?(string? jsonStr) => jsonStr == null ? null : new KXParam(jsonStr);

    /// <summary>
    /// Text of two or more characters that begins with "{" is read as JSON; any other non-empty
    /// text (a lone "{" included) is stored whole under "_result_"; absent or empty text changes nothing.
    /// </summary>
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text begins with "{" but is not JSON; nothing is changed.</exception>
    public override void fromJson(string? jsonStr)
    {
        if (string.IsNullOrEmpty(jsonStr))
        {
            return;
        }
        if (jsonStr.Length >= 2 && jsonStr[0] == '{')
        {
            base.fromJson(jsonStr);
        }
        else
        {
            put(KEY_RESULT, jsonStr);
        }
    }

    public KXParam putResult(string? result)
    {
        put(KEY_RESULT, result);
        return this;
    }

    public string? getReslut() => get(KEY_RESULT);

    public T getReslut<T>(T defaultValue) => get(KEY_RESULT, defaultValue);

    public KXParam putResultObj(object? result)
    {
        putObj(KEY_RESULT, result);
        return this;
    }

    public object? getReslutObj() => getObj(KEY_RESULT);
}
