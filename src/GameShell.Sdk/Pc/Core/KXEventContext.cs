namespace KXSDK;

/// <summary>
/// The context added to a custom event's value: the online time in front, the role suffix at the
/// end, line breaks flattened. The SDK's own custom-event log and the game's reported custom events
/// each have their own rule for the separator before the suffix.
/// </summary>
internal static class KXEventContext
{
    /// <summary>
    /// The SDK's own custom-event log: the separator always follows the value (unless the text
    /// already ends with it), and the suffix is added unless the value itself already ends with it.
    /// </summary>
    public static string ForPlatformLog(string? eventValue)
    {
        eventValue ??= "";
        var text = WithValue(eventValue);
        if (!text.EndsWith(KXPCTexts.EventSeparator, StringComparison.Ordinal))
        {
            text += KXPCTexts.EventSeparator;
        }
        if (!eventValue.EndsWith(RoleSuffix, StringComparison.Ordinal))
        {
            text += RoleSuffix;
        }
        return Flattened(text);
    }

    /// <summary>A reported custom event: separator and suffix are added together, unless the text already ends with the suffix.</summary>
    public static string ForReport(string? eventValue)
    {
        var text = WithValue(eventValue ?? "");
        if (!text.EndsWith(RoleSuffix, StringComparison.Ordinal))
        {
            if (!text.EndsWith(KXPCTexts.EventSeparator, StringComparison.Ordinal))
            {
                text += KXPCTexts.EventSeparator;
            }
            text += RoleSuffix;
        }
        return Flattened(text);
    }

    private static string RoleSuffix => KXPCTexts.EventRidPrefix + KXGlobalData.Get(KXKey.KEY_rid);

    /// <summary>The time prefix and online time, then the separator (unless the value begins with it) and the value when there is one.</summary>
    private static string WithValue(string eventValue)
    {
        var text = KXPCTexts.EventTimePrefix + KXPCTimeManager.Instance.GetOnlineTimeStr();
        if (eventValue.Length == 0)
        {
            return text;
        }
        return text + (eventValue.StartsWith(KXPCTexts.EventSeparator, StringComparison.Ordinal) ? "" : KXPCTexts.EventSeparator) + eventValue;
    }

    private static string Flattened(string text)
    {
        foreach (var replaced in KXPCTexts.EventReplaced)
        {
            text = text.Replace(replaced, KXPCTexts.EventReplacement, StringComparison.Ordinal);
        }
        return text;
    }
}
