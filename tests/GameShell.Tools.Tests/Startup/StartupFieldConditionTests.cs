using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

/// <summary>Start-ups on devices in awkward states: files that cannot be written, a CDN that offers an older version.</summary>
public sealed class StartupFieldConditionTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stale_manifest_offering_an_older_version_is_refused_and_nothing_is_downloaded(bool memoryMode)
    {
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;
        Assert.Equal(2, _rig.RunStartup());
        // A validly signed manifest of the time before version 2, as a stale CDN edge serves it.
        _rig.EditManifest(m =>
        {
            m.Packers = m.Packers!.Where(p => p.Version == 1).ToList();
            m.Patchs = [];
        });
        while (_rig.Requests.TryDequeue(out _))
        {
        }

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(2, _rig.RunStartup());
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("offers Dll version 1, older than version 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pack_file_that_cannot_be_written_still_starts_when_nothing_is_to_update(bool memoryMode)
    {
        _rig.Publish(1);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.Equal(1, _rig.RunStartup());

        using (new Unwritable(_rig.LocalPack))
        {
            _rig.Start(_rig.AppConfig(UpdateType.Update));
            VFSManager.Instance.IsUseByte = memoryMode;
            Assert.Equal(1, _rig.RunStartup());
            // The pack stays open in file mode; let it go before the attribute is cleared.
            VFSManager.Instance.RemoveAll();
        }
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_runs_the_pack_it_has_and_says_updates_cannot_be_saved()
    {
        _rig.Publish(1);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.Equal(1, _rig.RunStartup());
        _rig.Publish(2);
        while (_rig.Requests.TryDequeue(out _))
        {
        }
        var vfs = Path.GetDirectoryName(_rig.LocalPack)!;

        using (new Unwritable([_rig.DataDir, vfs, .. Directory.GetFiles(vfs)]))
        {
            _rig.Start(_rig.AppConfig(UpdateType.Update));
            Assert.Equal(1, _rig.RunStartup());
        }

        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("cannot be written", StringComparison.Ordinal) && l.Contains("updates cannot be saved", StringComparison.Ordinal));
    }
}
