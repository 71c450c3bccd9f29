namespace KXSDK;

/// <summary>The outcome of one exchange: a <see cref="BgpCode"/>, a message and the response.</summary>
public delegate void BgpBack(int code, string? msg, BgpResponse? response);

/// <summary>Runs one exchange of the acceleration client on <paramref name="curUrl"/>.</summary>
public interface IBgpRequest
{
    void DoRequest(string curUrl, string type, BgpParam param, BgpBack bgpBack);
}
