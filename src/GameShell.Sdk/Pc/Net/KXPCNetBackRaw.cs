namespace KXSDK;

/// <summary>Outcome of a logical request with the whole result entity.</summary>
public delegate void KXPCNetBackRaw(int code, string? msg, KXParam data);
