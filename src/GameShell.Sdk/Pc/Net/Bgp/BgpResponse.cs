namespace KXSDK;

/// <summary>The outcome of one exchange, filled by the request implementation and completed by the client.</summary>
public sealed class BgpResponse
{
    /// <summary>A <see cref="BgpCode"/> result.</summary>
    public int state;

    /// <summary>Duration of the exchange in ms.</summary>
    public long time;

    /// <summary>HTTP status; -1 when none is known.</summary>
    public long httpCode = -1;

    public string msg = "";

    /// <summary>The response body.</summary>
    public string data = "";

    /// <summary>Raised while starting the exchange, if it was.</summary>
    public Exception? exception;

    /// <summary>The URL actually requested, query included.</summary>
    public string requestUrl = "";

    /// <summary>The caller's URL.</summary>
    public string rawUrl = "";

    public Dictionary<string, object> extData = [];

    public override string ToString() =>
        "BgpResponse{state=" + state + ", httpCode=" + httpCode + ", time=" + time + ", data=" + data
        + ", exception=" + exception?.Message + ", requestUrl=" + requestUrl + ", rawUrl=" + rawUrl + ", msg=" + msg + "}";
}
