/*
 * Checks that a download broken off part-way is taken up properly by a later DownLoadFile with the
 * same target. DownloadRig runs the frames against a loopback server whose first answer stalls
 * after HeldBytes, so the partial file has a known length when the first downloader ends. That end
 * is a Dispose within the test process or the kill of a child process. The headers of the second
 * downloader's request and the finished file then show whether it resumed or began again.
 */
using System.Diagnostics;
using System.Globalization;
using GameShell.TestSupport;

namespace GameShell.Tests.Download;

/// <summary>
/// A file download stopped mid-way, as a killed or restarted app leaves it (a partial ".temp" file
/// and, when the answer had one, its validator beside it), taken up by a new download object.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DownLoadRestartResumeTests : IDisposable
{
    /// <summary>
    /// The held bytes fill offsets 0 to 600,000, so a resume has to ask for "bytes=600001-".
    /// </summary>
    private const int HeldBytes = 600_001;

    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Validator
    {
        ETag,
        LastModified,
        None,
    }

    public static TheoryData<string, Validator, bool> Cases => new()
    {
        { "a strong ETag: the rest is asked for", Validator.ETag, false },
        { "only Last-Modified: the rest is asked for", Validator.LastModified, false },
        { "no validator: the partial file is deleted", Validator.None, false },
        { "changed on the CDN meanwhile: it comes whole", Validator.ETag, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_new_run_resumes_a_partial_file_only_on_a_stored_validator(string what, Validator validator, bool changed)
    {
        // The stall outlasts the 20 s of real time that RunUntil allows, so the first transfer
        // cannot run on to its end. The second request meets no scripted fault.
        var served = _rig.Server.Serve("/vfs/Dll_Packer_3", DownloadRig.RandomBody(2_000_000, 7))
            .Then(ServeFault.StallAfter(HeldBytes, TimeSpan.FromSeconds(30)));
        // Each of these two checks removes a validator that is not under test, so None removes
        // both.
        if (validator != Validator.ETag)
        {
            served.ETag = null;
        }
        if (validator != Validator.LastModified)
        {
            served.LastModified = null;
        }
        // Read before Body can be replaced: If-Range has to carry the validator of the answer that
        // began the partial file, also when the content has changed since.
        var (etag, lastModified) = (served.ETag, served.LastModified);
        var url = _rig.Server.UrlFor("/vfs/Dll_Packer_3");
        var target = Path.Combine(_rig.Directory, "vfs", "Dll_Packer_3");
        var temp = target + DownLoadFile.TempSuffix;

        var killed = new DownLoadFile(url, target);
        killed.SendWebRequest();
        _rig.RunUntil(() => killed.DownloadedBytes == HeldBytes, what: $"{what}: the bytes before the stall");
        killed.Dispose();
        if (changed)
        {
            served.Body = DownloadRig.RandomBody(1_500_000, 8);
        }

        var next = new DownLoadFile(url, target);
        // Checked before SendWebRequest: once the second downloader is constructed, a partial file
        // without a validator is already gone.
        Assert.Equal(validator != Validator.None, File.Exists(temp));
        next.SendWebRequest();
        _rig.RunUntil(() => next.IsDone, what: $"{what}: the second run's download");

        Assert.Equal("", next.Error);
        Assert.Equal(served.Body, File.ReadAllBytes(target));
        // The target stands alone in its folder, so neither the ".temp" file nor a stored
        // validator outlives a finished download.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        var resumed = _rig.Server.RequestsTo("/vfs/Dll_Packer_3")[^1];
        var expectedIfRange = validator switch
        {
            Validator.ETag => etag,
            Validator.LastModified => lastModified!.Value.ToString("R", CultureInfo.InvariantCulture),
            _ => null,
        };
        // Changed content makes no difference to the request: the range is still asked for, and
        // the new body of 1,500,000 bytes arrives whole because If-Range no longer matches.
        Assert.Equal(validator == Validator.None ? null : $"bytes={HeldBytes}-", resumed.Range);
        Assert.Equal(expectedIfRange, resumed.IfRange);
    }

    [Fact]
    public async Task A_download_whose_process_was_killed_goes_on_in_the_next_one()
    {
        var served = _rig.Server.Serve("/vfs/Dll_Packer_4", DownloadRig.RandomBody(2_000_000, 12))
            .Then(ServeFault.StallAfter(HeldBytes, TimeSpan.FromSeconds(60)));
        var url = _rig.Server.UrlFor("/vfs/Dll_Packer_4");
        var target = Path.Combine(_rig.Directory, "vfs", "Dll_Packer_4");

        string? line;
        using (var child = StartHeldDownload(url, target, HeldBytes))
        {
            // The kill is in the finally block so that a read that times out leaves no child
            // running. WaitForExit lets the process end before its partial file is measured and
            // taken up.
            try
            {
                line = await child.StandardError.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
        }
        Assert.Equal($"holding at {HeldBytes}", line);
        Assert.Equal(HeldBytes, new FileInfo(target + DownLoadFile.TempSuffix).Length);

        var next = new DownLoadFile(url, target);
        next.SendWebRequest();
        _rig.RunUntil(() => next.IsDone, what: "the next process's download");

        Assert.Equal(served.Body, File.ReadAllBytes(target));
        var resumed = _rig.Server.RequestsTo("/vfs/Dll_Packer_4")[^1];
        Assert.Equal(($"bytes={HeldBytes}-", served.ETag), (resumed.Range, resumed.IfRange));
    }

    /// <summary>
    /// Both downloads write to one target, so the second finds the partial file that /a left there.
    /// </summary>
    [Fact]
    public void A_validator_stored_for_another_URL_does_not_resume_the_file()
    {
        _rig.Server.Serve("/a", DownloadRig.RandomBody(2_000_000, 9)).Then(ServeFault.StallAfter(HeldBytes, TimeSpan.FromSeconds(30)));
        var body = DownloadRig.RandomBody(1_000_000, 10);
        _rig.Server.Serve("/b", body);
        var target = Path.Combine(_rig.Directory, "pack");

        var killed = new DownLoadFile(_rig.Server.UrlFor("/a"), target);
        killed.SendWebRequest();
        _rig.RunUntil(() => killed.DownloadedBytes == HeldBytes, what: "the bytes before the stall");
        killed.Dispose();
        var other = new DownLoadFile(_rig.Server.UrlFor("/b"), target);
        other.SendWebRequest();
        _rig.RunUntil(() => other.IsDone, what: "the other download");

        // Single also shows that /b needed one request: the bytes of /a were dropped beforehand,
        // not after a failed resume.
        Assert.Null(_rig.Server.RequestsTo("/b").Single().Range);
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    /// <summary>Starts GameShell.DownloadHold, which downloads as the app does and stops once the given bytes are in.</summary>
    private Process StartHeldDownload(string url, string target, int bytes)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameShell.DownloadHold.dll"));
        start.ArgumentList.Add(url);
        start.ArgumentList.Add(target);
        start.ArgumentList.Add(bytes.ToString(CultureInfo.InvariantCulture));
        // The child gets its own folder inside the rig's scratch folder, so it is deleted along
        // with it.
        start.ArgumentList.Add(Path.Combine(_rig.Directory, "child"));
        return Process.Start(start)!;
    }
}
