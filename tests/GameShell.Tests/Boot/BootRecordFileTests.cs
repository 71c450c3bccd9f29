using GameShell.Platform;
using GameShell.TestSupport;
using GameShell.Tests.Vfs;

namespace GameShell.Tests.Boot;

/// <summary>Two instances on one data folder change its boot record in turn: neither writes back an old copy over the other's change.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class BootRecordFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public BootRecordFileTests()
    {
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    public void Dispose()
    {
        TestProcess.Reset();
        _temp.Dispose();
    }

    [Fact]
    public void A_change_keeps_what_another_instance_wrote_since_this_one_read_the_record()
    {
        var path = VFSDefine.VFSRootPath + "/" + BootRecord.FileName;
        var first = new BootRecordFile(path);
        var second = new BootRecordFile(path);
        first.Change(r => (r.Starting, r.State) = (3, BootState.Running));
        Assert.Equal(3, second.Read().Starting);

        // The first instance becomes healthy and keeps its copy; the second then records its own start.
        first.Change(r => r.LastGood[VFSPackerNames.Dll] = new KeptCopy { Version = 3, Sha256 = "ab" });
        first.Change(r => r.State = BootState.Healthy);
        second.Change(r => r.State = BootState.Running);

        var record = BootRecord.FromJson(File.ReadAllBytes(path));
        Assert.Equal(3, record.LastGood[VFSPackerNames.Dll].Version);
        Assert.Equal(BootState.Running, record.State);
        Assert.Equal(BootState.Running, first.Read().State);
    }

    [Fact]
    public void A_change_that_cannot_be_written_still_holds_in_this_process()
    {
        var path = VFSDefine.VFSRootPath + "/" + BootRecord.FileName;
        var record = new BootRecordFile(path);
        record.Change(r => r.Starting = 2);
        using var log = new LogCapture();
        // The file the record is written to first cannot be made.
        Directory.CreateDirectory(path + ".temp");

        Assert.False(record.Change(r => r.CrashedStarts = 1));

        Assert.Equal((2, 1), (record.Read().Starting, record.Read().CrashedStarts));
        Assert.Equal(0, BootRecord.FromJson(File.ReadAllBytes(path)).CrashedStarts);
        Assert.Contains(log.Warnings, l => l.Contains("could not write", StringComparison.Ordinal));
    }
}
