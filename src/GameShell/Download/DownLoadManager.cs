using GameShell.Platform.Net;

namespace GameShell;

/// <summary>
/// The process-wide list of live downloads, advanced once per frame by <see cref="OnUpdate"/>, and
/// the process-wide CDN state that the fallback rule of <see cref="GetRequestURL"/> changes.
/// Main thread only.
/// </summary>
public sealed class DownLoadManager
{
    public const int MainCDN = 1;
    public const int FallBackCDN = 2;

    /// <summary>Told the new <see cref="CDNType"/> whenever it changes.</summary>
    public static Action<int>? CDNChangeCallback;

    /// <summary>Retries that made a fallback decision, over all downloads of the process; never reset.</summary>
    public static int FallBackTime;

    /// <summary>Whether the last decision chose the fallback URL.</summary>
    public static bool IsFallBackUrl;

    /// <summary>Live downloads in registration order.</summary>
    public readonly List<DownLoadFile> downLoads = [];

    internal DownLoadManager()
    {
    }

    /// <summary>The current <see cref="ShellRuntime"/>'s manager.</summary>
    public static DownLoadManager Instance => ShellRuntime.Current.Downloads;

    /// <summary>Makes every download's transfers; real HTTP requests unless a test puts in its own.</summary>
    public IWebTransferFactory TransferFactory { get; set; } = new WebRequests();

    internal bool HasTransferFactoryReplaced => TransferFactory is not WebRequests;

    /// <summary>CDN in use: 1 main, 2 fallback. Setting a new value tells <see cref="CDNChangeCallback"/>.</summary>
    public static int CDNType
    {
        get => ShellRuntime.Current.CdnType;
        set
        {
            var runtime = ShellRuntime.Current;
            if (value == runtime.CdnType)
            {
                return;
            }
            runtime.CdnType = value;
            CDNChangeCallback?.Invoke(value);
        }
    }

    /// <summary>The public CDN fields as a new process has them; <see cref="ShellRuntime.Install"/> calls it.</summary>
    internal static void UseDefaults()
    {
        CDNChangeCallback = null;
        FallBackTime = 0;
        IsFallBackUrl = false;
    }

    public void AddDownLoad(DownLoadFile downLoad) => downLoads.Add(downLoad);

    public void RemoveDownLoad(DownLoadFile downLoad) => downLoads.Remove(downLoad);

    /// <summary>
    /// Advances every download once and drops the finished ones. Walks from the last entry so entries
    /// can go during the walk; downloads added meanwhile are first advanced on the next frame.
    /// </summary>
    public void OnUpdate()
    {
        for (var i = downLoads.Count - 1; i >= 0; i--)
        {
            if (i >= downLoads.Count)
            {
                // A callback inside the walk removed entries behind us.
                continue;
            }
            var downLoad = downLoads[i];
            downLoad.Update();
            if (downLoad.IsDone)
            {
                if (i < downLoads.Count && ReferenceEquals(downLoads[i], downLoad))
                {
                    downLoads.RemoveAt(i);
                }
                else
                {
                    downLoads.Remove(downLoad);
                }
            }
        }
    }

    /// <summary>A GET request for <paramref name="requestURL"/>: body in memory, or appended to <paramref name="path"/>.</summary>
    /// <param name="timeout">Not used: stalls are detected by the download's own progress watch.</param>
    /// <exception cref="ArgumentException">The URL is empty or not absolute.</exception>
    public static WebRequest NewRequest(string requestURL, int timeout, string? path)
    {
        var request = new WebRequest(requestURL);
        request.ResponseBody = string.IsNullOrEmpty(path) ? new MemoryResponseBody() : new FileResponseBody(path);
        return request;
    }

    /// <summary>
    /// The fallback rule. Every retry (<paramref name="tryTime"/> &gt; 0) advances the process-wide
    /// <see cref="FallBackTime"/>; counter values 2, 5, 8 and from 9 on choose the fallback.
    /// </summary>
    public static string GetRequestURL(string url, string? fallbackUrl, int tryTime)
    {
        if (string.IsNullOrEmpty(fallbackUrl))
        {
            CDNType = MainCDN;
            SetDataCDN(false);
            return url;
        }
        if (tryTime > 0)
        {
            FallBackTime++;
        }
        if (FallBackTime > 8 || FallBackTime % 3 == 2)
        {
            CDNType = FallBackCDN;
            SetDataCDN(true);
            return fallbackUrl;
        }
        SetDataCDN(false);
        CDNType = MainCDN;
        return url;
    }

    public static void SetDataCDN(bool isFallBackUrl) => IsFallBackUrl = isFallBackUrl;

    private sealed class WebRequests : IWebTransferFactory
    {
        public IWebTransfer Create(string url, ResponseBody body) => new WebRequest(url) { ResponseBody = body };
    }
}
