namespace KXSDK;

/// <summary>Outcome of one attempt; the last argument is the callback itself, so a retry can reuse it.</summary>
public delegate void RequestBack(int code, string? msg, KXParam data, RequestBack requestBack);
