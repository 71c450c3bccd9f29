namespace KXSDK;

/// <summary>Outcome of a logical request with the body text only ("" for every failure).</summary>
public delegate void KXPCNetBack(int code, string? msg, string text);
