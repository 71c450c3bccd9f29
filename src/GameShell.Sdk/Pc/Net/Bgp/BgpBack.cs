namespace KXSDK;

/// <summary>The outcome of one exchange: a <see cref="BgpCode"/>, a message and the response.</summary>
public delegate void BgpBack(int code, string? msg, BgpResponse? response);
