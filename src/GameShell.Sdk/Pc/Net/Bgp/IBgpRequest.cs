namespace KXSDK;

/// <summary>Runs one exchange of the acceleration client on <paramref name="curUrl"/>.</summary>
public interface IBgpRequest
{
    void DoRequest(string curUrl, string type, BgpParam param, BgpBack bgpBack);
}
