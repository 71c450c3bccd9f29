namespace KXSDK;

/// <summary>
/// The PC SDK's key-value store, kept by the SDK runtime (keys ignore case): identifiers, versions, switches and
/// endpoint overrides that several parts of the SDK read. Main thread only.
/// </summary>
public static class KXGlobalData
{
    private static KXParam Store => SdkRuntime.Current.GlobalInfo;

    /// <summary>Stores <paramref name="value"/>; a null value removes the key; an empty key is ignored.</summary>
    public static void Put(string? key, string? value)
    {
        if (!string.IsNullOrEmpty(key))
        {
            Store.put(key, value);
        }
    }

    public static void PutIfNotEmpty(string? key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            Put(key, value);
        }
    }

    public static void PutObj(string? key, object? value)
    {
        if (!string.IsNullOrEmpty(key))
        {
            Store.putObj(key, value);
        }
    }

    public static string? Get(string? key) => string.IsNullOrEmpty(key) ? null : Store.get(key);

    public static string? Get(string? key, string? defaultValue) =>
        string.IsNullOrEmpty(key) ? null : Store.get(key, defaultValue ?? "");

    /// <summary>On for "true" in any letter case or "1", off for other text; <paramref name="defaultValue"/> when absent or "".</summary>
    public static bool Get(string? key, bool defaultValue)
    {
        var text = Get(key);
        return string.IsNullOrEmpty(text)
            ? defaultValue
            : string.Equals(text, "true", StringComparison.OrdinalIgnoreCase) || text == "1";
    }

    /// <summary>The value as a 32-bit integer; <paramref name="defaultValue"/> when absent, "" or not a number.</summary>
    public static int Get(string? key, int defaultValue) => KXEntity.parseValue(Get(key), defaultValue);

    public static object? GetObj(string? key) => string.IsNullOrEmpty(key) ? null : Store.getObj(key);

    /// <summary>The live store.</summary>
    public static KXParam GetRawData() => Store;

    /// <summary>A copy of the store made through its JSON text.</summary>
    public static KXParam GetAll() => new(Store.toJson());

    /// <summary>The parameter's value when not empty, else the global one.</summary>
    public static string? GetFromParamOrGlobal(KXEntity? param, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return null;
        }
        var value = param?.get(key);
        return string.IsNullOrEmpty(value) ? Get(key) : value;
    }

    /// <summary>The first non-empty parameter value among <paramref name="keys"/>, else the first non-empty global one, else "".</summary>
    public static string GetFromParamOrGlobalGuess(KXEntity? param, IReadOnlyList<string>? keys)
    {
        var value = KXPCUtil.GetParamGuessKV(param, keys);
        if (value.Length > 0 || keys == null)
        {
            return value;
        }
        return KXPCUtil.GetParamGuessKV(Store, keys);
    }

    public static void PutFromParamIfNotEmpty(KXEntity? param, string? key, string? defaultValue) =>
        PutFromParamIfNotEmpty2(param, key, key, defaultValue);

    /// <summary>Stores the parameter's <paramref name="paramKey"/> value (or the default when it is empty) under <paramref name="globalKey"/>.</summary>
    public static void PutFromParamIfNotEmpty2(KXEntity? param, string? globalKey, string? paramKey, string? defaultValue)
    {
        if (param == null || string.IsNullOrEmpty(globalKey) || string.IsNullOrEmpty(paramKey))
        {
            return;
        }
        var value = param.get(paramKey);
        Put(globalKey, string.IsNullOrEmpty(value) && defaultValue != null ? defaultValue : value);
    }

    public static void FillFromGlobal(KXEntity? param, string? paramKey, string? globalKey)
    {
        if (param != null && !string.IsNullOrEmpty(paramKey))
        {
            param.put(paramKey, Get(globalKey));
        }
    }

    /// <summary>
    /// For a key "target@@conditionKey=conditionValue": stores <paramref name="value"/> under the target
    /// only while global data holds exactly conditionValue under conditionKey.
    /// </summary>
    public static void PutToGlobalFromParamForSelectIfNotEmpty(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value) || !key.Contains("@@", StringComparison.Ordinal))
        {
            return;
        }
        var pieces = key.Split("@@", StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length < 2)
        {
            return;
        }
        var condition = pieces[1].Trim().Split('=', StringSplitOptions.RemoveEmptyEntries);
        if (condition.Length < 2)
        {
            return;
        }
        var current = Get(condition[0].Trim());
        if (!string.IsNullOrEmpty(current) && current == condition[1].Trim())
        {
            PutIfNotEmpty(pieces[0].Trim(), value);
        }
    }

    public static void CheckAndPutToGlobalFromParamForSelectIfNotEmpty(KXEntity? param)
    {
        if (param == null)
        {
            return;
        }
        foreach (var (key, value) in param.getDictionary().ToList())
        {
            PutToGlobalFromParamForSelectIfNotEmpty(key, value);
        }
    }
}
