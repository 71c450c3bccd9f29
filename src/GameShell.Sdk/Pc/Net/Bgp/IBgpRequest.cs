namespace KXSDK;

/// <summary>Runs one exchange of the acceleration client.</summary>
public interface IBgpRequest
{
    /// <summary>One exchange on <paramref name="curUrl"/>.</summary>
    void DoRequest(string curUrl, string type, BgpParam param, BgpBack bgpBack);
}
