using System.Collections;

namespace KXSDK;

/// <summary>The entry point the entity classes call for JSON; it forwards to <see cref="KXJsonImpl"/>.</summary>
public static class KXJsonUtil
{
    /// <exception cref="GameShell.Platform.Json.JsonParseException">The text is not JSON; nothing is changed.</exception>
    public static void JsonStringToKXEntity(string? jsonStr, KXEntity obj) => KXJsonImpl.JsonStringToKXEntity(jsonStr, obj);

    public static string KXEntityToJsonStringWithoutNull(KXEntity obj, Type? jsonOutAttrType) =>
        KXJsonImpl.KXEntityToJsonString(obj, false, jsonOutAttrType);

    public static List<T> parseList<T>(string? jsonArrStr) => KXJsonImpl.parseList<T>(jsonArrStr);

    public static string listToString(IList? list) => KXJsonImpl.listToString(list);
}
