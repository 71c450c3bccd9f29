/*
 * Checks the manager's shared state: its list of running downloads after one is disposed, and the
 * callback for changes of the static CDN type.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadManagerTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_download_disposed_while_registered_is_dropped_at_the_next_update_and_frees_its_waiter()
    {
        _rig.Server.Serve("/slow", DownloadRig.RandomBody(10_000, 9)).Always = ServeFault.StallAfter(10, TimeSpan.FromSeconds(30));
        // The long time-out keeps the stalled transfers from being restarted while the test looks
        // at the list.
        var kept = new DownLoadFile(_rig.Server.UrlFor("/slow")) { Timeout = 1000 };
        var disposed = new DownLoadFile(_rig.Server.UrlFor("/slow")) { Timeout = 1000 };
        var resumed = _rig.WaitInFrameTask(disposed);
        kept.SendWebRequest();
        disposed.SendWebRequest();
        _rig.RunUntil(() => kept.DownloadedBytes == 10 && disposed.DownloadedBytes == 10, what: "both transfers under way");

        disposed.Dispose();
        // Dispose leaves the list alone; the next update drops the entry and frees the waiter,
        // while the other download stays registered.
        Assert.Contains(disposed, DownLoadManager.Instance.downLoads);
        _rig.RunFrame();

        Assert.Equal([kept], DownLoadManager.Instance.downLoads);
        Assert.True(resumed());
        Assert.Null(disposed.webRequest);
        Assert.Throws<InvalidOperationException>(() => disposed.Error);
    }

    [Fact]
    public void Setting_the_same_CDN_type_again_does_not_call_back()
    {
        // Cleared first so that setting the starting value reports to nobody.
        DownLoadManager.CDNChangeCallback = null;
        DownLoadManager.CDNType = DownLoadManager.MainCDN;
        var told = new List<int>();
        DownLoadManager.CDNChangeCallback = told.Add;

        DownLoadManager.CDNType = DownLoadManager.MainCDN;
        DownLoadManager.CDNType = DownLoadManager.FallBackCDN;
        DownLoadManager.CDNType = DownLoadManager.FallBackCDN;
        // This call puts the type back to main, which the callback hears as 1 after the 2 for the
        // fallback; the two repeated settings add nothing.
        DownLoadManager.GetRequestURL("http://main/a", "", 1);

        Assert.Equal([2, 1], told);
        Assert.False(DownLoadManager.IsFallBackUrl);
    }
}
