using System.Collections;
using System.Security.Cryptography;
using GameShell.Tests.Download;
using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

/// <summary>
/// A pack update stopped mid-download, as a killed app leaves it, and run again: the digest takes
/// in the bytes held from before and the rest as it arrives, whatever the server answers.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class VFSDownLoadResumeTests : IDisposable
{
    private const int HeldBytes = 500_001;

    private readonly DownloadRig _rig = new();

    public VFSDownLoadResumeTests()
    {
        VFSDefine.DataPaths = _rig.Engine.Paths;
    }

    public void Dispose() => _rig.Dispose();

    // Memory mode mounts the bytes kept as they arrived when the answer gives the pack's length (in
    // Content-Length, or a 206's Content-Range), and reads the file again when it does not. The
    // start-up finishes as soon as the downloads are done, while the digest may still be reading.
    public static TheoryData<bool, bool, bool, bool> Modes => new()
    {
        { true, true, true, false },
        { true, false, true, false },
        { false, true, true, false },
        { false, false, true, false },
        { true, true, false, false },
        { true, false, false, false },
        { true, true, true, true },
        { false, true, true, true },
    };

    // A game pack: a "Dll" pack would also need code lists.
    [Theory]
    [MemberData(nameof(Modes))]
    public void An_update_taken_up_again_checks_the_whole_pack_and_mounts_it(bool memoryMode, bool honourRange, bool sendLength, bool finishAtOnce)
    {
        var content = DownloadRig.RandomBody(1_300_000, 11);
        var pack = Pack(12, content);
        var md5 = Convert.ToHexStringLower(MD5.HashData(pack));
        var remote = $"/cdn/vfs/Res_Packer_12_{md5}";
        var served = _rig.Server.Serve(remote, pack).Then(ServeFault.StallAfter(HeldBytes, TimeSpan.FromSeconds(30)));
        served.HonourRange = honourRange;
        served.SendContentLength = sendLength;
        var manifest = new ResVersionConfig
        {
            Packers = [new PackResConfig { PackName = "Res", Name = "Res_Packer_12", Version = 12, SplitCount = 1, Size = pack.Length, MD5 = md5 }],
        };
        VFSManager.Instance.IsUseByte = memoryMode;
        var root = _rig.Server.UrlFor("/cdn");

        var killed = new VFSDownLoad("Res", manifest);
        killed.InitDownLoad(root, null);
        killed.Send();
        _rig.RunUntil(() => killed.downLoadFiles[0].DownloadedBytes == HeldBytes, what: "the bytes before the stall");
        killed.Dispose();

        var job = new VFSDownLoad("Res", manifest);
        job.InitDownLoad(root, null);
        job.Send();
        _rig.RunUntil(() => finishAtOnce ? job.IsDone : !((IEnumerator)job).MoveNext(), what: "the update's downloads and digest");
        job.FinishDownLoad();

        Assert.Equal($"bytes={HeldBytes}-", _rig.Server.RequestsTo(remote)[^1].Range);
        Assert.Equal(12, VFSManager.Instance.ReadVersion("Res"));
        Assert.Equal(content, VFSManager.Instance.Read("Res", "code"));
        Assert.Equal(12, VFSNewestVersion.Read("Res"));
        // The downloaded file, its ".temp" part and its validator are all gone: the pack file holds the update.
        Assert.DoesNotContain(Directory.GetFiles(VFSDefine.VFSRootPath), f => f.Contains("Res_Packer_12", StringComparison.Ordinal));
    }

    private static byte[] Pack(uint version, byte[] content)
    {
        var path = Path.GetTempFileName();
        try
        {
            new VFSPackWriter(version, VFSPackType.Packer, null, [new VFSFile { FileName = "code", Size = content.Length }])
                .Write(path, (_, output) => output.Write(content));
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
