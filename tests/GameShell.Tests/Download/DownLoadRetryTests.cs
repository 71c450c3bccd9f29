/*
 * Checks how DownLoadFile retries: when it gives up, that it goes on without a limit, and how
 * retries choose between the main and the fallback CDN. The server fails on purpose while
 * DownloadRig runs frames and skips the back-off waits. Attempts are counted from the
 * "CreateDownloader :" log lines, which also cover those that never reach the server. The fallback
 * count and CDN type are static state of DownLoadManager, shared by all downloads in the process.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadRetryTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// TryTime counts retries, not attempts: 3 allows the first attempt and three more, hence the
    /// four expected below.
    /// </summary>
    [Theory]
    [InlineData("500", false)]
    [InlineData("404", false)]
    [InlineData("refused", false)]
    [InlineData("stall", false)]
    [InlineData("cut", true)]
    public void TryTime_3_makes_four_attempts_then_gives_up_with_the_time_out_text(string failure, bool fileMode)
    {
        var served = _rig.Server.Serve("/ResVersionConfig.json", DownloadRig.RandomBody(200_000, 7));
        // "cut" takes the default arm. So does "refused", where the fault has no effect because
        // its URL does not lead to this server.
        served.Always = failure switch
        {
            "500" => ServeFault.Status(500),
            "404" => ServeFault.Status(404),
            "stall" => ServeFault.StallAfter(0, TimeSpan.FromSeconds(30)),
            _ => ServeFault.CutAfter(1000),
        };
        var url = failure == "refused" ? LoopbackHttpServer.RefusedUrl("/ResVersionConfig.json") : _rig.Server.UrlFor("/ResVersionConfig.json");
        var target = Path.Combine(_rig.Directory, "ResVersionConfig.json");

        var download = fileMode ? new DownLoadFile(url, target) : new DownLoadFile(url);
        download.TryTime = 3;
        download.SendWebRequest();
        _rig.RunUntil(() =>
        {
            // The stall time-out runs on the manual clock. It moves only once the current attempt has
            // reached the server, so a busy machine cannot make an attempt time out before it is sent.
            if (failure == "stall"
                && _rig.Server.RequestsTo("/ResVersionConfig.json").Count >= _rig.LinesContaining("CreateDownloader :" + url).Length)
            {
                _rig.Clock.Advance(0.3);
            }
            return download.IsDone;
        }, what: "the download giving up");

        Assert.Equal(4, _rig.LinesContaining("CreateDownloader :" + url).Length);
        if (failure != "refused")
        {
            Assert.Equal(4, _rig.Server.RequestsTo("/ResVersionConfig.json").Count);
        }
        Assert.Equal(url + " download time out,tryTime:3", download.Error);
        Assert.Null(download.webRequest);
        Assert.Null(download.Data);
        Assert.False(File.Exists(target));
        // Giving up keeps the partial file in file mode, while the target itself is not created.
        Assert.Equal(fileMode, File.Exists(target + ".temp"));
    }

    /// <summary>
    /// Zero and negative values of TryTime both mean no limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Without_a_retry_limit_the_download_keeps_going_until_the_failures_stop(int tryTime)
    {
        var body = DownloadRig.RandomBody(50_000, 8);
        var served = _rig.Server.Serve("/flaky", body);
        served.Always = ServeFault.Status(503);
        var download = new DownLoadFile(_rig.Server.UrlFor("/flaky")) { TryTime = tryTime };
        download.SendWebRequest();

        _rig.RunUntil(() => _rig.Server.RequestsTo("/flaky").Count >= 12, what: "a dozen attempts");
        Assert.False(download.IsDone);
        served.Always = null;
        _rig.RunUntil(() => download.IsDone, what: "the download finishing");

        Assert.Equal(body, download.Data);
        Assert.Equal("", download.Error);
        // The first attempt is not a retry, so twelve requests mean at least eleven counted in
        // tryTime.
        Assert.True(download.tryTime >= 11);
    }

    [Fact]
    public void Retries_of_several_downloads_share_one_fallback_sequence_and_report_only_changes()
    {
        // Retry n over the whole process goes to the fallback exactly for n = 2, 5, 8 and from 9 on.
        string[] expected = ["main", "fallback", "main", "main", "fallback", "main", "main", "fallback", "fallback", "fallback", "fallback", "fallback"];
        // The callback is cleared before the count and type are put back, so a leftover listener
        // hears nothing of the reset and the new list starts empty.
        DownLoadManager.CDNChangeCallback = null;
        DownLoadManager.FallBackTime = 0;
        DownLoadManager.CDNType = DownLoadManager.MainCDN;
        var told = new List<int>();
        DownLoadManager.CDNChangeCallback = told.Add;
        var downloads = new List<DownLoadFile>();
        // All three downloads are sent before a frame runs, so their first attempts come ahead of
        // any retry. Each makes 1 + 4 attempts: 15 in all, of which 12 are retries.
        for (var i = 0; i < 3; i++)
        {
            _rig.Server.Serve($"/main/f{i}", [1]).Always = ServeFault.Status(500);
            _rig.Server.Serve($"/fallback/f{i}", [1]).Always = ServeFault.Status(500);
            var download = new DownLoadFile(_rig.Server.UrlFor($"/main/f{i}"))
            {
                FallBackUrl = _rig.Server.UrlFor($"/fallback/f{i}"),
                TryTime = 4,
            };
            download.SendWebRequest();
            downloads.Add(download);
        }
        _rig.RunUntil(() => downloads.All(d => d.IsDone), what: "all downloads giving up");

        var attempts = _rig.LinesContaining("CreateDownloader :")
            .Select(line => line.Contains("/fallback/", StringComparison.Ordinal) ? "fallback" : "main")
            .ToArray();
        Assert.Equal(["main", "main", "main"], attempts[..3]);
        Assert.Equal(expected, attempts[3..]);
        // Changes come at retry 2 (to fallback, 2), 3 (to main, 1), 5, 6 and 8. From 8 on the
        // fallback stays in use, so nothing more is reported.
        Assert.Equal([2, 1, 2, 1, 2], told);
        Assert.Equal(12, DownLoadManager.FallBackTime);
        Assert.Equal(DownLoadManager.FallBackCDN, DownLoadManager.CDNType);
        Assert.True(DownLoadManager.IsFallBackUrl);
        // Retries 2, 5, 8, 9, 10, 11 and 12 make the seven fallback requests.
        Assert.Equal(7, _rig.Server.Requests.Count(r => r.Path.StartsWith("/fallback/", StringComparison.Ordinal)));
    }
}
