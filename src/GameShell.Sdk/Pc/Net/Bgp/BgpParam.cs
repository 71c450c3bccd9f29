namespace KXSDK;

/// <summary>Parameters of one accelerated request; setters return the same object.</summary>
public sealed class BgpParam
{
    public static readonly string GET = KXPCDD.D("oj+F");
    public static readonly string POST = KXPCDD.D("Fd8V+m");

    public string? url;
    public bool isL0UseCache = true;
    public bool isUseL1Bgp = true;
    public bool isUseL2RouterReq = true;
    public bool isUseL3Httpdns;
    public string method = GET;
    public bool isNeedAsyncRequest;

    /// <summary>Seconds.</summary>
    public int requestTimeOut = 5;

    /// <summary>Seconds; carried, not read.</summary>
    public int responseTimeOut = 5;

    /// <summary>Level-0 retries while the adapter reports no network.</summary>
    public int noNetRetryCount = 3;

    /// <summary>Milliseconds before such a retry.</summary>
    public long retryDelayTime = 3000;

    /// <summary>Query or form parameters of the client's own requests.</summary>
    public Dictionary<string, string> extParams = [];

    /// <summary>Values handed through to the request implementation.</summary>
    public Dictionary<string, object?> tagObjs = [];

    public Dictionary<string, string> headers = [];
    public Dictionary<string, string> files = [];

    public BgpParam RequestTimeOut(int seconds)
    {
        requestTimeOut = seconds;
        return this;
    }

    public int GetRequestTimeOut() => requestTimeOut;

    public string? GetUrl() => url;

    public BgpParam SetUrl(string? value)
    {
        url = value;
        return this;
    }

    public BgpParam Method(string value)
    {
        method = value;
        return this;
    }

    public string GetMethod() => method;

    public Dictionary<string, string> GetExtParams() => extParams;

    /// <exception cref="ArgumentException">The key is already set.</exception>
    public BgpParam SetParamObj(string key, object? value)
    {
        tagObjs.Add(key, value);
        return this;
    }

    /// <exception cref="KeyNotFoundException">The key was never set.</exception>
    public object? GetParamObj(string key) => tagObjs[key];
}
