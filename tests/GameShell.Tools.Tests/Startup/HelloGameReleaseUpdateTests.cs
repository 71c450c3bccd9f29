using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Devices that stayed at older versions of HelloGame, updated from a CDN where versions 1 to 6 were
/// published with patches from the versions still in the field: each takes only its own patch to 6,
/// for "Dll" through the shell's start-up and for "Res" through the game's own pack update.
/// </summary>
public sealed class HelloGameReleaseUpdateTests : IDisposable
{
    private readonly HelloGameReleases _releases = RunFixture.Get<HelloGameReleases>();

    private static readonly string[] s_packs = [VFSPackerNames.Dll, "Res"];

    private readonly StartupRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        SdkRuntime.Install(new SdkRuntime());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 4)]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 4)]
    [InlineData(false, 5)]
    public void A_device_at_an_older_version_downloads_only_its_patch_to_the_newest_and_reads_what_the_full_pack_holds(bool memoryMode, int version)
    {
        Shipping.PlayerBuilds.CopyTree(_releases.Cdn, _rig.Cdn);
        foreach (var pack in s_packs)
        {
            Directory.CreateDirectory(Path.Combine(_rig.DataDir, "vfs"));
            File.Copy(_releases.CdnFile(ResVersionNames.Packer(pack, version)), Path.Combine(_rig.DataDir, "vfs", pack));
        }
        _rig.ServeCdn();

        StartUntilResIsMounted(memoryMode);

        const int newest = HelloGameReleases.Newest;
        Assert.Equal(s_packs.Select(p => "/Android/vfs/" + Path.GetFileName(_releases.CdnFile(ResVersionNames.Patch(p, version, newest)))),
            _rig.RequestsFor("/vfs/"));
        foreach (var pack in s_packs)
        {
            Assert.Equal(newest, VFSManager.Instance.ReadMountedVersion(pack));
            using var full = new VFSPacker(_releases.CdnFile(ResVersionNames.Packer(pack, newest)));
            using var old = new VFSPacker(_releases.CdnFile(ResVersionNames.Packer(pack, version)));
            full.InitLoadFiles();
            old.InitLoadFiles();
            Assert.All(full.vfsFiles!.Keys, name => Assert.Equal(full.Read(name), VFSManager.Instance.Read(pack, name)));
            // What the older version had and the newest dropped is gone from a merged pack; a patch laid
            // in front of the pack in memory leaves it readable from the pack below.
            Assert.All(old.vfsFiles!.Keys.Except(full.vfsFiles.Keys),
                name => Assert.Equal(memoryMode ? old.Read(name) : null, VFSManager.Instance.Read(pack, name)));
            if (!memoryMode)
            {
                // The merge writes the pack as the tool wrote the full pack.
                Assert.Equal(File.ReadAllBytes(_releases.CdnFile(ResVersionNames.Packer(pack, newest))),
                    File.ReadAllBytes(Path.Combine(_rig.DataDir, "vfs", pack)));
            }
        }
    }

    [Fact]
    public void In_memory_mode_the_patch_is_planned_from_the_pack_files_version_not_from_the_patch_in_front_of_it()
    {
        Shipping.PlayerBuilds.CopyTree(_releases.Cdn, _rig.Cdn);
        Directory.CreateDirectory(Path.Combine(_rig.DataDir, "vfs"));
        // Version 1 as shipped, brought to 5 by the patch from 1 that stays in front of it.
        foreach (var pack in s_packs)
        {
            File.Copy(_releases.CdnFile(ResVersionNames.Packer(pack, 1)), Path.Combine(_rig.DataDir, "vfs", pack));
            File.Copy(_releases.CdnFile(ResVersionNames.Patch(pack, 1, 5)), Path.Combine(_rig.DataDir, "vfs", pack + "_patch"));
        }
        _rig.ServeCdn();

        StartUntilResIsMounted(memoryMode: true);

        Assert.Equal(s_packs.Select(p => "/Android/vfs/" + Path.GetFileName(_releases.CdnFile(ResVersionNames.Patch(p, 1, HelloGameReleases.Newest)))),
            _rig.RequestsFor("/vfs/"));
        Assert.All(s_packs, pack => Assert.Equal(1u, VFSManager.ReadFileVersion(Path.Combine(_rig.DataDir, "vfs", pack))));
        Assert.All(s_packs, pack => Assert.Equal(HelloGameReleases.Newest, VFSManager.Instance.ReadMountedVersion(pack)));
    }

    private void StartUntilResIsMounted(bool memoryMode)
    {
        var config = _rig.AppConfig(UpdateType.Update);
        config.ResVersionPublicKey = _releases.PublicKey;
        _rig.Start(config);
        VFSManager.Instance.IsUseByte = memoryMode;
        var mounted = $"HelloGame: Res pack version {HelloGameReleases.Newest} mounted";
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Contains(mounted) || _rig.Failures.Count > 0),
            string.Join("\n", _rig.Failures.Concat(_rig.Log.Errors).Concat(_rig.Log.Warnings)));
        Assert.Empty(_rig.Failures);
    }
}
