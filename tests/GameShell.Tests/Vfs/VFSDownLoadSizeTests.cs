/*
 * Checks how VFSDownLoad treats the sizes in a manifest entry, both before a request is made and
 * once the server has answered. Each test sets the static FreeSpace function, plans with
 * InitDownLoad and then calls Send. ScriptedDownloads takes the place of the network: it lists the
 * transfers made, lets a test answer them by hand, and collects the errors and warnings that the
 * assertions read.
 */
using System.Collections;
using System.Globalization;
using GameShell.Tests.Download;

namespace GameShell.Tests.Vfs;

/// <summary>The manifest's size of an update against the length the CDN answers, and the disk check that rests on it.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class VFSDownLoadSizeTests : IDisposable
{
    // More than the test machine's disk, yet a size an entry may have.
    private const long Unbelievable = ResConfig.MaxSize;

    private readonly ScriptedDownloads _net = new();

    public VFSDownLoadSizeTests()
    {
        // The path settings are static, so they must point at this test's own engine before any
        // job is created.
        VFSDefine.DataPaths = _net.Engine.Paths;
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The rows sit just outside the limits: one byte below 0, one above 1 TiB, and 4 parts for 3
    /// bytes, which would leave a part with nothing in it.
    /// </summary>
    public static TheoryData<long, int, string> Impossible => new()
    {
        // Size, SplitCount, the reason
        { -1, 0, "its Size -1 is outside 0 to 1099511627776 bytes (1 TiB)" },
        { ResConfig.MaxSize + 1, 0, "its Size 1099511627777 is outside 0 to 1099511627776 bytes (1 TiB)" },
        { 1000, -1, "its SplitCount -1 is below 0 or above its Size 1000" },
        { 3, 4, "its SplitCount 4 is below 0 or above its Size 3" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void An_entry_whose_numbers_cannot_be_true_is_refused_before_any_download_and_the_other_packs_still_update(long size, int splitCount, string reason)
    {
        // Ample room for the 1000 bytes of Res, so that pack cannot be held back for want of
        // space.
        VFSDownLoad.FreeSpace = _ => 1L << 40;
        var manifest = new ResVersionConfig
        {
            Packers =
            [
                new PackResConfig { PackName = "Dll", Name = "Dll_Packer_12", Version = 12, Size = size, SplitCount = splitCount, MD5 = "0123456789abcdef0123456789abcdef" },
                new PackResConfig { PackName = "Res", Name = "Res_Packer_3", Version = 3, Size = 1000, MD5 = "fedcba9876543210fedcba9876543210" },
            ],
        };
        var refused = new VFSDownLoad("Dll", manifest);
        var other = new VFSDownLoad("Res", manifest);

        refused.InitDownLoad("http://cdn.test/Android", null);
        refused.Send();
        other.InitDownLoad("http://cdn.test/Android", null);
        other.Send();

        Assert.Equal($"the manifest's entry Dll_Packer_12 is refused: {reason}", refused.Refused);
        Assert.Contains(_net.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        // The whole list is compared, so the refused job made no transfer even though Send was
        // called on it.
        Assert.Equal(["http://cdn.test/Android/vfs/Res_Packer_3_fedcba9876543210fedcba9876543210"], _net.Made.Select(t => t.Url));
    }

    /// <summary>
    /// The answered length decides about the disk, not the manifest's size. With 1 TiB in the
    /// manifest and one byte less free, an answer of 1000 bytes fits and the update goes on; with
    /// 500 bytes free the same answer does not fit, and the update is dropped.
    /// </summary>
    public static TheoryData<long, long, long, bool, string?> Cases => new()
    {
        // manifest size, free bytes, length the CDN answers, update dropped, error logged
        { 1000, 1L << 40, 1000, false, null },
        // A longer answer is refused at its length: the attack table has it.
        { 1000, 1L << 40, 800, false, "the manifest gives a size of 1000 bytes, the CDN answers 800 bytes" },
        { Unbelievable, Unbelievable - 1, 1000, false, $"the manifest gives a size of {Unbelievable} bytes, the CDN answers 1000 bytes" },
        { Unbelievable, 500, 1000, true, "not enough disk space for Dll_Packer_12: 1000 bytes needed, 500 bytes free" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_size_the_answer_contradicts_is_reported_as_that_and_only_a_real_shortage_as_a_full_disk(
        long size, long free, long answered, bool dropped, string? error)
    {
        VFSDownLoad.FreeSpace = _ => free;
        var manifest = new ResVersionConfig
        {
            Packers = [new PackResConfig { PackName = "Dll", Name = "Dll_Packer_12", Version = 12, Size = size, MD5 = "0123456789abcdef0123456789abcdef" }],
        };
        var job = new VFSDownLoad("Dll", manifest);
        job.InitDownLoad("http://cdn.test/Android", null);

        job.Send();
        // The request goes out in every row, even where the manifest's size exceeds the free
        // space, because the real length is known only from the answer.
        var transfer = Assert.Single(_net.Made);
        Assert.True(transfer.IsSent);
        transfer.Answer(200, ("Content-Length", answered.ToString(CultureInfo.InvariantCulture)));
        _net.Step();
        // MoveNext returns true while the job still has something to wait for. It comes after
        // Step, which lets the answer take effect, and before the logs are read.
        var waiting = ((IEnumerator)job).MoveNext();

        Assert.Equal(!dropped, waiting);
        Assert.Equal(dropped, transfer.IsDisposed);
        var errors = _net.Errors;
        if (error == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        }
        // The mismatch rows must not mention disk space, or a wrong manifest would look like a
        // full disk.
        Assert.Equal(dropped, errors.Any(e => e.Contains("disk space", StringComparison.Ordinal)));
        Assert.Equal(size == Unbelievable, _net.Warnings.Any(w => w.Contains("more than the whole disk", StringComparison.Ordinal)));
    }
}
