namespace KXSDK;

/// <summary>One field of a report: its name in the report, the key it is read under, and whether an empty value falls back to global data.</summary>
internal sealed record KXLogRow(string Output, string InputKey, bool Fallback);
