/*
 * Runs whole downloads over a loopback server and checks the bytes that arrive, in memory and in a
 * target file, when transfers stall, are cut or meet a changed file. A test first sets up the body
 * and its fault on the server, then sends the download and runs frames until it is done. The rig's
 * clock is moved by hand, so a stall times out only after a test advances it. The requests the
 * server recorded show whether an attempt resumed, through Range and If-Range, or started over.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>
/// The downloads register with one shared manager; classes in the same xUnit collection do not run
/// in parallel, so they cannot disturb each other's list.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadFileTests : IDisposable
{
    /// <summary>
    /// Lies inside the bodies that are interrupted at this point (1,200,000 to 2,000,000 bytes) and
    /// inside the 900,000 byte replacement, so a resumed range always starts within the file.
    /// </summary>
    private const int StallBytes = 700_001;

    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Memory_mode_delivers_the_body_and_wakes_the_waiting_frame_task()
    {
        // The text goes beyond ASCII, so reading it back also checks the UTF-8 decoding.
        var text = "{\"Version\":\"1.0.3\",\"提示\":\"正在更新资源\"}";
        _rig.Server.Serve("/ResVersionConfig.json", Encoding.UTF8.GetBytes(text));
        var url = _rig.Server.UrlFor("/ResVersionConfig.json");

        var download = new DownLoadFile(url);
        // The waiter is attached before the send, and the loop below runs until it has resumed and
        // not merely until the download is done.
        var resumed = _rig.WaitInFrameTask(download);
        download.SendWebRequest();
        _rig.RunUntil(resumed, what: "the frame task resuming");

        Assert.True(download.IsDone);
        Assert.Equal(text, download.Text);
        Assert.Equal("", download.Error);
        Assert.Null(download.FilePath);
        Assert.Equal(url, download.Url);
        Assert.Contains("DownLoadFile:" + url, _rig.LinesContaining("DownLoadFile:"));
        var created = Assert.Single(_rig.LinesContaining("CreateDownloader"));
        Assert.Matches(
            new Regex(@"^\[\d+\]\[\d+\.\d\] CreateDownloader :" + Regex.Escape(url) + @",_timeOut = 1,DownloadedBytes = 0,_latestDownloadBytes = 0$"),
            created);
        // A finished download has left the manager's list by the time its waiter runs on.
        Assert.DoesNotContain(DownLoadManager.Instance.downLoads, d => ReferenceEquals(d, download));
    }

    [Fact]
    public void File_mode_deletes_a_stale_temp_file_at_construction_and_replaces_the_target()
    {
        var body = DownloadRig.RandomBody(300_000, 1);
        _rig.Server.Serve("/vfs/Dll_Packer_7", body);
        var url = _rig.Server.UrlFor("/vfs/Dll_Packer_7");
        var target = Path.Combine(_rig.Directory, "vfs", "Dll");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "the older pack");
        File.WriteAllText(target + ".temp", "bytes left by an earlier run");

        var download = new DownLoadFile(url, target);
        // Checked before the send: the constructor itself removes the leftover. Were it kept, its
        // bytes could be taken for the start of this body, which is also why the request must
        // carry no Range.
        Assert.False(File.Exists(target + ".temp"));
        download.SendWebRequest();
        _rig.RunUntil(() => download.IsDone, what: "the download finishing");

        Assert.Equal("", download.Error);
        Assert.Equal(body, File.ReadAllBytes(target));
        // Only the target is left in the directory, so the temp file is gone after success.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        Assert.Null(_rig.Server.RequestsTo("/vfs/Dll_Packer_7").Single().Range);
        Assert.Contains("DownLoadFile:" + url + "  Path:" + target, _rig.LinesContaining("DownLoadFile:"));
    }

    public static TheoryData<ServeFaultKind, bool> Interruptions => new()
    {
        { ServeFaultKind.Stall, true },
        { ServeFaultKind.Stall, false },
        { ServeFaultKind.Cut, true },
        { ServeFaultKind.Cut, false },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void An_interrupted_attempt_restarts_and_resumes_from_what_it_received(ServeFaultKind fault, bool fileMode)
    {
        var body = DownloadRig.RandomBody(2_000_000, 2);
        // The fault applies to the first request only; the second is served normally, which is why
        // two requests are enough.
        var served = _rig.Server.Serve("/big.bin", body)
            .Then(fault == ServeFaultKind.Stall ? ServeFault.StallAfter(StallBytes, TimeSpan.FromSeconds(30)) : ServeFault.CutAfter(StallBytes));
        var target = Path.Combine(_rig.Directory, "big.bin");
        var download = fileMode ? new DownLoadFile(_rig.Server.UrlFor("/big.bin"), target) : new DownLoadFile(_rig.Server.UrlFor("/big.bin"));
        download.SendWebRequest();

        if (fault == ServeFaultKind.Stall)
        {
            _rig.RunUntil(() => download.DownloadedBytes == StallBytes, what: "the bytes before the stall");
            // Quiet for exactly the time-out is still allowed, so this frame must not restart the
            // attempt. The further 0.1 s crosses the limit. A cut needs none of this, as the
            // broken connection ends the attempt by itself.
            _rig.Clock.Advance(download.Timeout);
            _rig.RunFrame();
            Assert.Single(_rig.Server.RequestsTo("/big.bin"));
            _rig.Clock.Advance(0.1);
        }
        _rig.RunUntil(() => download.IsDone, what: "the download finishing");

        var requests = _rig.Server.RequestsTo("/big.bin");
        Assert.Equal(2, requests.Count);
        Assert.Equal(1, download.tryTime);
        Assert.Equal($"bytes={StallBytes}-", requests[1].Range);
        Assert.Equal(served.ETag, requests[1].IfRange);
        Assert.Contains($"Range:{StallBytes}-", _rig.LinesContaining("Range:"));
        Assert.Equal(body, fileMode ? File.ReadAllBytes(target) : download.Data);
    }

    [Theory]
    [InlineData(ServeFaultKind.Stall)]
    [InlineData(ServeFaultKind.Cut)]
    public void A_server_that_ignores_Range_still_yields_the_exact_file(ServeFaultKind fault)
    {
        var body = DownloadRig.RandomBody(1_500_000, 3);
        var served = _rig.Server.Serve("/pack", body)
            .Then(fault == ServeFaultKind.Stall ? ServeFault.StallAfter(StallBytes, TimeSpan.FromSeconds(30)) : ServeFault.CutAfter(StallBytes));
        // The second request still asks for the rest but gets the whole body. Appending it would
        // give 700,001 + 1,500,000 bytes, so the client has to drop what it held.
        served.HonourRange = false;
        var target = Path.Combine(_rig.Directory, "pack");

        var download = StartFileDownload("/pack", target);
        if (fault == ServeFaultKind.Stall)
        {
            StallPast(download, StallBytes);
        }
        _rig.RunUntil(() => download.IsDone, what: "the download finishing");

        Assert.Equal($"bytes={StallBytes}-", _rig.Server.RequestsTo("/pack")[1].Range);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("ETag")]
    [InlineData("Last-Modified")]
    public void A_file_replaced_on_the_server_between_attempts_comes_back_whole(string validator)
    {
        var first = DownloadRig.RandomBody(1_200_000, 4);
        var second = DownloadRig.RandomBody(900_000, 5);
        var served = _rig.Server.Serve("/pack", first).Then(ServeFault.StallAfter(StallBytes, TimeSpan.FromSeconds(30)));
        if (validator == "Last-Modified")
        {
            served.ETag = null;
        }
        // Read before the body is replaced, because the retry must send the validator of the first
        // file. The R format is the date form HTTP headers use.
        var sentValidator = validator == "ETag" ? served.ETag : served.LastModified!.Value.ToString("R", CultureInfo.InvariantCulture);
        var target = Path.Combine(_rig.Directory, "pack");

        var download = StartFileDownload("/pack", target);
        _rig.RunUntil(() => download.DownloadedBytes == StallBytes, what: "the bytes before the stall");
        // Resuming blindly would join 700,001 old bytes to 199,999 new ones: the right length of
        // 900,000 with the wrong content. Only comparing the whole file shows that.
        served.Body = second;
        if (validator == "Last-Modified")
        {
            // Cleared again after the change of body, so that the new file too is offered with its
            // date alone.
            served.ETag = null;
        }
        StallPast(download, StallBytes);
        _rig.RunUntil(() => download.IsDone, what: "the download finishing");

        var resumed = _rig.Server.RequestsTo("/pack")[1];
        Assert.Equal($"bytes={StallBytes}-", resumed.Range);
        Assert.Equal(sentValidator, resumed.IfRange);
        Assert.Equal(second, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_temp_file_that_already_holds_the_whole_body_starts_over_instead_of_retrying_forever()
    {
        // Without a length the client cannot tell the body is complete, so the stall comes after the last byte.
        var body = DownloadRig.RandomBody(400_000, 6);
        var served = _rig.Server.Serve("/pack", body).Then(ServeFault.StallAfter(body.Length, TimeSpan.FromSeconds(30)));
        served.SendContentLength = false;
        var target = Path.Combine(_rig.Directory, "pack");

        var download = StartFileDownload("/pack", target);
        StallPast(download, body.Length);
        _rig.RunUntil(() => download.IsDone, what: "the download finishing");

        var requests = _rig.Server.RequestsTo("/pack");
        // The first request stalls after the last byte, the second asks from offset 400,000, where
        // nothing is left to send, and the third drops the range and fetches the body anew.
        Assert.Equal(3, requests.Count);
        Assert.Equal($"bytes={body.Length}-", requests[1].Range);
        Assert.Null(requests[2].Range);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    // The clock stands still while bytes flow, so only the stall itself can time the attempt out.
    private void StallPast(DownLoadFile download, long bytesBeforeStall)
    {
        _rig.RunUntil(() => download.DownloadedBytes == (ulong)bytesBeforeStall, what: "the bytes before the stall");
        // The extra 0.1 s is needed because the time-out must be exceeded. No frame runs here, so
        // the restart happens in the caller's next RunUntil.
        _rig.Clock.Advance(download.Timeout + 0.1);
    }

    /// <summary>
    /// Sends before it returns, so faults and server settings must be in place before the call.
    /// </summary>
    private DownLoadFile StartFileDownload(string path, string target)
    {
        var download = new DownLoadFile(_rig.Server.UrlFor(path), target);
        download.SendWebRequest();
        return download;
    }
}
