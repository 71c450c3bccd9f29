using System.Buffers.Binary;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// A publish gone wrong: the CDN serves a "Dll" pack for version 3 that is no valid pack, and the
/// signed manifest gives its digest. A device on version 2 refuses it before anything of its own
/// changes, goes on with version 2, and does not fetch that file again.
/// </summary>
public sealed class BrokenPublishTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string, bool, bool> Cases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var damage in new[] { "huge count", "bad UTF-8", "entry outside the data", "unsafe code-list names", "no code lists" })
        {
            foreach (var memoryMode in new[] { true, false })
            {
                data.Add(damage, memoryMode, false);
                data.Add(damage, memoryMode, true);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_published_pack_that_is_not_valid_is_refused_and_not_fetched_again(string damage, bool memoryMode, bool split)
    {
        _rig.Publish(1);
        _rig.Publish(2);
        var vfs = Path.GetDirectoryName(_rig.LocalPack)!;
        Directory.CreateDirectory(vfs);
        var cdnVfs = Path.Combine(_rig.Cdn, "Android", "vfs");
        // Version 2 as each mode keeps it: memory mode as the pack of 1 with the patch to 2 in front.
        if (memoryMode)
        {
            File.Copy(Directory.GetFiles(cdnVfs, "Dll_Packer_1_*").Single(), _rig.LocalPack);
            File.Copy(Directory.GetFiles(cdnVfs, "Dll_Patch_1_2_*").Single(), _rig.LocalPatch);
        }
        else
        {
            File.Copy(Directory.GetFiles(cdnVfs, "Dll_Packer_2_*").Single(), _rig.LocalPack);
        }
        var device = Snapshot(vfs);
        var md5 = PublishBroken(damage, split);
        _rig.ServeCdn();

        Start(memoryMode);

        Assert.Equal(2, _rig.RunStartup());
        Assert.Contains(_rig.Log.Errors, l => l.Contains("the CDN's pack Dll_Packer_3 matches its digest but is not a valid pack: ", StringComparison.Ordinal));
        Assert.Equal(split ? 3 : 1, _rig.RequestsFor("/vfs/").Count);
        // The device's pack and patch are as they were, the download is gone, and the refusal is recorded.
        Assert.Equal(device, Snapshot(vfs));
        Assert.Equal($"Dll_Packer_3 {md5}\n", File.ReadAllText(_rig.LocalPack + VFSRefusedDownloads.Suffix));

        while (_rig.Requests.TryDequeue(out _))
        {
        }
        Start(memoryMode);
        Assert.Equal(2, _rig.RunStartup());
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("Dll_Packer_3", StringComparison.Ordinal) && l.Contains("not fetched again", StringComparison.Ordinal));
        Assert.Equal(device, Snapshot(vfs));
    }

    [Fact]
    public void A_device_that_already_runs_such_a_pack_sets_it_aside_and_runs_what_else_it_has()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        var md5 = PublishBroken("unsafe code-list names", split: false);
        // An earlier shell put the published bytes in place: its digest vouched for them.
        Directory.CreateDirectory(Path.GetDirectoryName(_rig.LocalPack)!);
        File.Copy(Path.Combine(_rig.Cdn, "Android", "vfs", "Dll_Packer_3_" + md5), _rig.LocalPack);
        _rig.ServeCdn();

        Start(memoryMode: true);

        Assert.Equal(1, _rig.RunStartup());
        Assert.Equal(md5, PackFiles.Md5(_rig.LocalPack + VFSPackHealth.DamagedSuffix));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("which is not a plain name inside the pack", StringComparison.Ordinal));
        Assert.Single(_rig.RequestsFor("/vfs/"));
        Assert.Equal($"Dll_Packer_3 {md5}\n", File.ReadAllText(_rig.LocalPack + VFSRefusedDownloads.Suffix));
    }

    private void Start(bool memoryMode)
    {
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;
    }

    /// <summary>Publishes version 3 as a full pack only, broken as <paramref name="damage"/> says, with its digest in the signed manifest.</summary>
    private string PublishBroken(string damage, bool split)
    {
        _rig.Publish(3);
        var cdnVfs = Path.Combine(_rig.Cdn, "Android", "vfs");
        var published = Directory.GetFiles(cdnVfs, "Dll_Packer_3_*").Single();
        Break(published, damage);
        var bytes = File.ReadAllBytes(published);
        var (md5, sha256) = PackFiles.Digests(published);
        File.Delete(published);
        if (split)
        {
            var part = bytes.Length / 3;
            for (var i = 0; i < 3; i++)
            {
                File.WriteAllBytes(Path.Combine(cdnVfs, $"Dll_Packer_3_Split_{i}_{md5}"), bytes[(i * part)..(i == 2 ? bytes.Length : (i + 1) * part)]);
            }
        }
        else
        {
            File.WriteAllBytes(Path.Combine(cdnVfs, "Dll_Packer_3_" + md5), bytes);
        }
        _rig.EditManifest(m =>
        {
            var pack = m.GetPackConfig(VFSPackerNames.Dll)!;
            (pack.MD5, pack.SHA256, pack.Size, pack.SplitCount) = (md5, sha256, bytes.Length, split ? 3 : 0);
            // Only the full pack is on offer, so the device fetches it whatever it holds.
            m.Patchs = [];
        });
        return md5;
    }

    private static void Break(string path, string damage)
    {
        if (damage == "unsafe code-list names")
        {
            // The pack holds the file under that name too: only the name itself is at fault.
            PackRewrite.Edit(path, files =>
            {
                var assembly = files.Keys.Single(n => n.EndsWith(".dll", StringComparison.Ordinal));
                files["../" + assembly] = files[assembly];
                files[DriverDefine.UpdateDllListsName] = ZLibData.Compress(DllListFile.Write(["../" + assembly]));
            });
            return;
        }
        if (damage == "no code lists")
        {
            PackRewrite.Edit(path, files =>
            {
                files.Remove(DriverDefine.PatchAotDllsName);
                files.Remove(DriverDefine.UpdateDllListsName);
            });
            return;
        }
        var bytes = File.ReadAllBytes(path);
        int table;
        using (var pack = new VFSPacker(bytes))
        {
            table = (int)pack.fileContentPosition;
        }
        switch (damage)
        {
            case "huge count":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(table - sizeof(uint)), 4294967280);
                break;
            case "bad UTF-8":
                bytes[table + 2] = 0xFF;
                break;
            default:
                // The first entry's Offset, just after its name and Size.
                var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(table));
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(table + 2 + nameLength + 8), bytes.Length);
                break;
        }
        File.WriteAllBytes(path, bytes);
    }

    // The device's files in vfs/ with their bytes, less the records the start-up writes beside them.
    private static Dictionary<string, string> Snapshot(string vfs) => Directory.GetFiles(vfs)
        .Where(f => Path.GetFileName(f) is not (GameShell.Driver.UpdateLockName or BootRecord.FileName or BootRecord.LockName or BootRecord.FileName + BootRecordFile.LockSuffix) && !f.EndsWith(VFSNewestVersion.Suffix, StringComparison.Ordinal)
            && !f.EndsWith(VFSRefusedDownloads.Suffix, StringComparison.Ordinal) && !f.EndsWith(VFSPackHealth.DigestSuffix, StringComparison.Ordinal) && !f.EndsWith(VFSPackHealth.Sha256Suffix, StringComparison.Ordinal))
        .ToDictionary(f => Path.GetFileName(f), PackFiles.Md5);
}
