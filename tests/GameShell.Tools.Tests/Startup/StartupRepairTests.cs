using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// A damaged pack on disk (the local pack, the local patch or the packaged pack) is repaired from
/// the CDN on the next start, in memory mode and in file mode, and the game starts at the CDN's version.
/// </summary>
public sealed class StartupRepairTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Target
    {
        Pack,
        Patch,
        Packaged,
    }

    /// <summary>Damage done to a pack's bytes; "list" and "assembly" leave the pack's structure whole, and only "assembly" is found no sooner than the code loads.</summary>
    public static TheoryData<string, Target, bool> Cases()
    {
        var data = new TheoryData<string, Target, bool>();
        foreach (var damage in new[] { "truncated", "zeroed table", "entry outside the file", "bad list file", "garbage assembly" })
        {
            foreach (var target in Enum.GetValues<Target>())
            {
                data.Add(damage, target, true);
                data.Add(damage, target, false);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_pack_is_set_aside_and_fetched_again(string damage, Target target, bool memoryMode)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        var damaged = Prepare(target);
        Damage(damaged, damage);
        var packaged = File.ReadAllBytes(PackagedPack);
        _rig.ServeCdn();

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(2, _rig.RunStartup());
        Assert.Equal(packaged, File.ReadAllBytes(PackagedPack));
        var setAside = target == Target.Packaged ? _rig.LocalPack : damaged;
        // File mode never reads a leftover patch while the pack itself needs the update: it is not
        // used, so it is not blamed either.
        var used = memoryMode || target != Target.Patch || !IsContentDamage(damage);
        Assert.Equal(used, File.Exists(setAside + VFSPackHealth.DamagedSuffix));
        if (used)
        {
            Assert.Contains(_rig.Log.Warnings, l => l.Contains(setAside + VFSPackHealth.DamagedSuffix, StringComparison.Ordinal));
        }

        // Repaired for good: the next start downloads no pack.
        while (_rig.Requests.TryDequeue(out _))
        {
        }
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;
        Assert.Equal(2, _rig.RunStartup());
        Assert.Empty(_rig.RequestsFor("/vfs/"));
    }

    [Theory]
    // the level, whether the manifest gives SHA-256 (not before it was published), what the log says
    [InlineData(VFSCheckLevel.Digest, true, "its SHA-256")]
    [InlineData(VFSCheckLevel.Digest, false, "its MD5")]
    [InlineData(VFSCheckLevel.Structure, true, "could not be loaded")]
    public void A_changed_byte_in_the_data_is_found_before_the_plan_only_at_the_digest_level(VFSCheckLevel level, bool sha256, string found)
    {
        _rig.Publish(1);
        if (!sha256)
        {
            _rig.EditManifest(m => m.Packers!.ForEach(p => p.SHA256 = null));
        }
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.Equal(1, _rig.RunStartup());
        // The record names its digest; the one of the other kind is not written.
        Assert.Equal(sha256, File.Exists(_rig.LocalPack + VFSPackHealth.Sha256Suffix));
        Assert.Equal(!sha256, File.Exists(_rig.LocalPack + VFSPackHealth.DigestSuffix));
        var bytes = File.ReadAllBytes(_rig.LocalPack);
        // A byte inside the assembly: the structure and the code lists still hold.
        using (var pack = new VFSPacker(bytes))
        {
            pack.InitLoadFiles();
            var assembly = pack.vfsFiles!.Values.Single(f => f.FileName.EndsWith(".dll", StringComparison.Ordinal));
            bytes[pack.InfoLength + assembly.Offset + assembly.Size / 2] ^= 0x01;
        }
        File.WriteAllBytes(_rig.LocalPack, bytes);
        var config = _rig.AppConfig(UpdateType.Update);
        config.PackCheckLevel = level;

        _rig.Start(config);

        Assert.Equal(1, _rig.RunStartup());
        Assert.Contains(_rig.Log.Warnings, l => l.Contains(found, StringComparison.Ordinal));
        Assert.Equal(2, _rig.RequestsFor("/vfs/").Count);
        Assert.Equal(bytes, File.ReadAllBytes(_rig.LocalPack + VFSPackHealth.DamagedSuffix));
    }

    [Theory]
    // whether the local pack is broken in its own way first, the packs fetched
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Code_that_fails_to_load_from_the_published_bytes_is_fetched_once_more_and_then_ends_the_start_up(bool otherLocalPack, int fetched)
    {
        _rig.Publish(2);
        _rig.ServeCdn();
        var published = Directory.GetFiles(Path.Combine(_rig.Cdn, "Android", "vfs"), "Dll_Packer_2_*").Single();
        string assembly;
        using (var pack = new VFSPacker(File.ReadAllBytes(published)))
        {
            pack.InitLoadFiles();
            assembly = pack.vfsFiles!.Keys.Single(n => n.EndsWith(".dll", StringComparison.Ordinal));
        }
        if (otherLocalPack)
        {
            // A local pack broken in its own way, set aside and replaced by the published one.
            Directory.CreateDirectory(Path.GetDirectoryName(_rig.LocalPack)!);
            File.Copy(published, _rig.LocalPack);
            PackRewrite.Put(_rig.LocalPack, assembly, ZLibData.Compress(ToolRun.Noise(4000, 8)));
        }
        // The CDN itself serves code that cannot load, which no check short of loading it finds,
        // and the signed manifest vouches for it: the digest is no reason to keep it.
        PackRewrite.Put(published, assembly, ZLibData.Compress(ToolRun.Noise(4000, 7)));
        var (md5, sha256) = PackFiles.Digests(published);
        _rig.EditManifest(m =>
        {
            (m.Packers![0].MD5, m.Packers[0].SHA256) = (md5, sha256);
            m.Packers[0].Size = new FileInfo(published).Length;
        });
        File.Move(published, Path.Combine(Path.GetDirectoryName(published)!, "Dll_Packer_2_" + md5));

        _rig.Start(_rig.AppConfig(UpdateType.Update));

        _rig.RunUntil(() => _rig.Failures.Count > 0, 3000);
        Assert.Contains(_rig.Failures, f => f.Contains(nameof(BadImageFormatException), StringComparison.Ordinal));
        Assert.Contains(_rig.Log.Errors, l => l.Contains("cannot be loaded: it is still damaged after it was fetched again", StringComparison.Ordinal));
        Assert.True(File.Exists(_rig.LocalPack + VFSPackHealth.DamagedSuffix));
        Assert.Equal(fetched, _rig.RequestsFor("/vfs/").Count);
        Assert.True(File.Exists(_rig.LocalPack));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void After_a_repair_no_code_from_the_damaged_pack_runs(bool entryRan, bool memoryMode)
    {
        if (entryRan)
        {
            _rig.Publish(1);
        }
        _rig.ServeCdn();
        var config = _rig.AppConfig(UpdateType.Update);
        if (entryRan)
        {
            _rig.Start(config);
            VFSManager.Instance.IsUseByte = memoryMode;
            Assert.Equal(1, _rig.RunStartup());
            // The game lets go of its pack before the start-up runs again in this process.
            VFSManager.Instance.RemoveAll();
        }
        var published = Library("published");
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", published, "--assembly", _rig.Assembly(2), "--version", "2", "--key", _rig.KeyPath);
        // A local pack at the CDN's version, from another build of the library, whose entry assembly is damaged.
        Directory.CreateDirectory(Path.GetDirectoryName(_rig.LocalPack)!);
        _rig.Tool.Ok("dll-pack", "--assembly", Library("local"), "--assembly", _rig.Assembly(2), "--version", "2", "-o", _rig.LocalPack);
        PackRewrite.Put(_rig.LocalPack, "Game.dll", ZLibData.Compress(ToolRun.Noise(4000, 7)));
        while (_rig.Requests.TryDequeue(out _))
        {
        }

        if (entryRan)
        {
            GameShell.Driver.inst!.StartLoadDll();
            Assert.True(_rig.RunUntil(() => GameShell.Driver.inst.StartupTaskEnded));
            Assert.Empty(_rig.Failures);
            // Code of this process has run: the repaired pack waits for the next start.
            Assert.Equal(StartupRig.EntryLine(1), Assert.Single(_rig.Log.Infos, l => l.StartsWith("UpdateCLR.Start ran in ", StringComparison.Ordinal)));
            Assert.Contains(_rig.Log.Errors, l => l.Contains("the repaired pack runs at the next start", StringComparison.Ordinal));
            Assert.Single(_rig.RequestsFor("/vfs/"));
            _rig.Start(config);
            VFSManager.Instance.IsUseByte = memoryMode;
        }
        else
        {
            _rig.Start(config);
            VFSManager.Instance.IsUseByte = memoryMode;
        }

        Assert.Equal(2, _rig.RunStartup());
        Assert.Single(_rig.RequestsFor("/vfs/"));
        var library = _rig.Engine.Interpreter.LoadedAssemblies.Single(a => a.GetName().Name == "Lib");
        Assert.Equal(Mvid(File.ReadAllBytes(published)), library.ManifestModule.ModuleVersionId);
    }

    // Each build has its own module id.
    private string Library(string build)
    {
        var path = _rig.Tool.PathOf(build + "/Lib.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, HotUpdateAssemblies.WithoutEntry("Lib"));
        return path;
    }

    private static Guid Mvid(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var metadata = pe.GetMetadataReader();
        return metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }

    private string PackagedPack => Path.Combine(_rig.Tool.PathOf("app/StreamingAssets"), "vfs", VFSPackerNames.Dll);

    // The start-up's check reads the code lists, but loads no assembly.
    private static bool IsContentDamage(string damage) => damage is "garbage assembly";

    /// <summary>Puts the data folder in the state the target describes and returns the file to damage.</summary>
    private string Prepare(Target target)
    {
        var cdnVfs = Path.Combine(_rig.Cdn, "Android", "vfs");
        Directory.CreateDirectory(Path.GetDirectoryName(_rig.LocalPack)!);
        switch (target)
        {
            case Target.Pack:
                File.Copy(Directory.GetFiles(cdnVfs, "Dll_Packer_2_*").Single(), _rig.LocalPack);
                return _rig.LocalPack;
            case Target.Patch:
                File.Copy(PackagedPack, _rig.LocalPack);
                File.Copy(Directory.GetFiles(cdnVfs, "Dll_Patch_1_2_*").Single(), _rig.LocalPatch);
                return _rig.LocalPatch;
            default:
                // At the CDN's version, so the start uses it as it is (after copying it out).
                _rig.Package(2);
                return PackagedPack;
        }
    }

    private static void Damage(string path, string damage)
    {
        var bytes = File.ReadAllBytes(path);
        var infoLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(5));
        using var pack = new VFSPacker(bytes);
        pack.InitLoadFiles();
        var tableStart = (int)pack.fileContentPosition;
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..50]);
                break;
            case "zeroed table":
                Array.Clear(bytes, tableStart, infoLength - tableStart);
                File.WriteAllBytes(path, bytes);
                break;
            case "entry outside the file":
                // The first entry's Size, just after its name.
                var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(tableStart));
                BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(tableStart + 2 + nameLength), bytes.Length);
                File.WriteAllBytes(path, bytes);
                break;
            case "bad list file":
                // A zlib header, then bytes that are no deflate stream.
                PackRewrite.Put(path, DriverDefine.UpdateDllListsName, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
                break;
            default:
                var assembly = pack.vfsFiles!.Keys.Single(n => n.EndsWith(".dll", StringComparison.Ordinal));
                PackRewrite.Put(path, assembly, ZLibData.Compress(ToolRun.Noise(4000, 7)));
                break;
        }
    }
}
