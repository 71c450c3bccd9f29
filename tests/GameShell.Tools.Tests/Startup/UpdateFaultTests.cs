using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Faults of the disk at each step of an update, through the update's file layer: the start goes
/// on with what the device had, and the next clean start completes the update.
/// </summary>
public sealed class UpdateFaultTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // step: the patch's download (its rename, and memory mode's flush), the join of a pack in three
    // parts, file mode's merge of a patch, the replace of the local pack by a full pack, and the copy
    // of the packaged pack. kept: whether the next start needs no download of the update.
    public static TheoryData<string, string, string, bool> Faults()
    {
        var rows = new TheoryData<string, string, string, bool>();
        (string Step, string Operation, bool Memory, bool File)[] cases =
        [
            ("download", "rename", true, true),
            ("download", "flush", true, false),
            ("join", "write", true, true),
            ("join", "flush", true, true),
            ("merge", "write", false, true),
            ("merge", "flush", false, true),
            ("merge", "replace", false, true),
            ("replace", "replace", true, true),
            ("copy", "write", true, true),
            ("copy", "flush", true, true),
            ("copy", "rename", true, true),
        ];
        foreach (var (step, operation, memory, file) in cases)
        {
            foreach (var errno in (string[])["ENOSPC", "EIO", "EACCES"])
            {
                if (memory)
                {
                    rows.Add(step, operation, errno, true);
                }
                if (file)
                {
                    rows.Add(step, operation, errno, false);
                }
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_disk_ends_the_update_on_the_old_version_and_the_next_start_completes_it(string step, string operation, string errno, bool memoryMode)
    {
        // A device that ships version 1; the CDN has version 2 as a patch, or only as a full pack
        // in three parts for the join and the replace. The copy is made when the CDN has version 1
        // too: the start then needs nothing but the packaged pack.
        var full = step is "join" or "replace";
        var newest = step == "copy" ? 1 : 2;
        _rig.Package(1);
        _rig.Publish(1);
        if (newest == 2)
        {
            _rig.Publish(2, full ? ["--split", "3"] : []);
        }
        if (full)
        {
            _rig.EditManifest(m => m.Patchs = []);
        }
        _rig.ServeCdn();
        Func<string, bool> hits = step switch
        {
            "download" => name => name.StartsWith("Dll_Patch_1_2_", StringComparison.Ordinal),
            // The first part, into which the parts are joined, and the name it is kept under.
            "join" or "replace" => name => name.StartsWith("Dll_Packer_2_", StringComparison.Ordinal),
            "merge" => name => name == VFSPackerNames.Dll + VFSPacker.MergeSuffix,
            _ => name => name == VFSPackerNames.Dll + ".copying",
        };
        var layer = new FaultyFileLayer(VFSFileLayer.Current, operation, errno, hits);

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;
        VFSFileLayer.Current = layer;
        var ran = _rig.RunStartup();
        VFSFileLayer.Reset();

        // Raised, and not tried again every frame: at most a second try, each with at most two flushes.
        Assert.InRange(layer.Raised, 1, 4);
        Assert.Equal(1, ran);
        // The pack on disk is the packaged copy (none when the copy failed: the packaged pack is read
        // where it lies), and nothing written aside is left.
        if (step == "copy")
        {
            Assert.False(File.Exists(_rig.LocalPack));
        }
        else
        {
            Assert.Equal(File.ReadAllBytes(_rig.PackagedPack), File.ReadAllBytes(_rig.LocalPack));
        }
        Assert.False(File.Exists(_rig.LocalPatch));
        Assert.DoesNotContain(_rig.VfsPackFiles(), f => f.EndsWith(VFSPacker.MergeSuffix, StringComparison.Ordinal) || f.EndsWith(".copying", StringComparison.Ordinal));
        var cause = FaultyFileLayer.Cause(errno);
        Assert.Single(_rig.Log.Errors, l => l.Contains(cause, StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Log.Infos.Concat(_rig.Log.Warnings).Concat(_rig.Log.Errors), l => l.Contains("   at ", StringComparison.Ordinal));
        if (step != "copy")
        {
            Assert.StartsWith(errno == "ENOSPC" ? "存储空间不足：需要 " : "无法写入游戏数据：", GameShell.Driver.inst!.UpdateProblem, StringComparison.Ordinal);
        }
        var downloaded = _rig.RequestsFor("/vfs/").Count;

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(newest, _rig.RunStartup());
        // A download that arrived whole and checked is used again; a join cut short and a start
        // without a local pack download again.
        var keptWhole = step != "join" || operation == "replace";
        Assert.Equal(keptWhole ? downloaded : downloaded * 2, _rig.RequestsFor("/vfs/").Count);
        Assert.Empty(_rig.Log.Errors);
    }

    [Theory]
    [InlineData("ENOSPC", "存储空间不足：需要 ")]
    [InlineData("EACCES", "无法写入游戏数据：没有写入权限")]
    public void With_nothing_else_to_start_the_error_panel_gives_the_faults_reason_not_the_networks(string errno, string reason)
    {
        // A first start: no pack on the device, none in the package; the full pack cannot be put in place.
        _rig.Publish(1);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = false;
        VFSFileLayer.Current = new FaultyFileLayer(VFSFileLayer.Current, "replace", errno, name => name.StartsWith("Dll_Packer_1_", StringComparison.Ordinal));

        var ran = _rig.RunStartup();
        VFSFileLayer.Reset();

        Assert.Null(ran);
        Assert.Contains(_rig.Log.Errors, l => l.StartsWith("启动失败: " + reason, StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Log.Errors, l => l.Contains(new DriverLangConfig().NoPack!, StringComparison.Ordinal));
    }
}
