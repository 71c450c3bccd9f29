/*
 * Puts a start-up into awkward field conditions and checks which Dll version runs, what is fetched
 * from the CDN and what is logged. A test publishes packs into the rig's CDN folder, serves it,
 * then calls Start followed by RunStartup, whose result is the version that ran, or null when none
 * did. Tests that need a device with a pack make a clean start first, disturb the manifest, the
 * pack or the file permissions, and start again on the same data folder. VFSManager.Instance is
 * shared static state, so its mode is set between Start and RunStartup.
 */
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
            // With only the version 1 pack listed and no patches, nothing in the manifest leads to
            // version 2, which the device already runs.
            m.Packers = m.Packers!.Where(p => p.Version == 1).ToList();
            m.Patchs = [];
        });
        // Drops the requests of the first start, which had to download its pack, so the check for
        // no "/vfs/" request covers the second start alone.
        while (_rig.Requests.TryDequeue(out _))
        {
        }

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(2, _rig.RunStartup());
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("offers Dll version 1, older than version 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Version 3 has already run, so 3 is the floor, and the stale manifest offers 2. An intact
    /// pack keeps 3 running; a damaged one falls back to 2 only when both CDNs are stale, and
    /// otherwise 3 comes from the other CDN.
    /// </summary>
    public static TheoryData<bool, bool, int, string> BelowTheFloor => new()
    {
        // local pack damaged, the other CDN still has the current manifest, version run, what the log says
        { false, false, 3, "the other CDN offers nothing newer than Dll version 2" },
        { true, false, 2, "nothing loadable on this device is at version 2 or newer; taking version 2" },
        { true, true, 3, "the other CDN offers Dll version 3; using its manifest" },
    };

    [Theory]
    [MemberData(nameof(BelowTheFloor))]
    public void A_manifest_below_the_floor_is_asked_of_the_other_CDN_and_never_runs_older_than_it_offers(bool damaged, bool otherCurrent, int runs, string line)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.Publish(3);
        _rig.ServeCdn();
        // Both CDN addresses lead to the same server: the second is its "back" subfolder, which
        // stays empty until after the first start.
        var config = _rig.AppConfig(UpdateType.Update, _rig.BaseUrl, _rig.BaseUrl + "/back");
        _rig.Start(config);
        Assert.Equal(3, _rig.RunStartup());
        var back = Path.Combine(_rig.Cdn, "back", "Android");
        // The moment of the copy decides what the second CDN offers: taken before the edit it
        // keeps the manifest with version 3, taken after it, it is as stale as the first.
        if (otherCurrent)
        {
            StartupRig.CopyFolder(Path.Combine(_rig.Cdn, "Android"), back);
        }
        // A validly signed manifest of the time before version 3, as a stale CDN edge serves it.
        _rig.EditManifest(m =>
        {
            m.Packers = m.Packers!.Where(p => p.Version == 2).ToList();
            m.Patchs = [];
        });
        if (!otherCurrent)
        {
            StartupRig.CopyFolder(Path.Combine(_rig.Cdn, "Android"), back);
        }
        if (damaged)
        {
            // The pack still exists but its 64 zero bytes cannot be loaded, so the start has to
            // find a version elsewhere.
            File.WriteAllBytes(_rig.LocalPack, new byte[64]);
        }

        _rig.Start(config);

        Assert.Equal(runs, _rig.RunStartup());
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("offers Dll version 2, older than version 3", StringComparison.Ordinal));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains(line, StringComparison.Ordinal));
        // The recorded newest version stays 3 even in the case that ran 2, so falling back does
        // not lower the floor for later starts.
        Assert.Equal(3, VFSNewestVersion.Read(VFSPackerNames.Dll));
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

        // The files are listed as well as their folders, because a read-only folder stops files
        // being created or replaced but not an existing file being written in place.
        using (new Unwritable([_rig.DataDir, vfs, .. Directory.GetFiles(vfs)]))
        {
            _rig.Start(_rig.AppConfig(UpdateType.Update));
            Assert.Equal(1, _rig.RunStartup());
        }

        // Version 2 is on offer, yet its pack is not requested, since it could not be saved.
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains(_rig.Log.Warnings, l => l.Contains("cannot be written", StringComparison.Ordinal) && l.Contains("updates cannot be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Code_built_for_a_newer_shell_asks_for_an_app_update_and_is_not_fetched_again()
    {
        var assembly = _rig.Tool.PathOf("newer/Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(assembly)!);
        File.WriteAllBytes(assembly, HotUpdateAssemblies.WithEntryNeedingANewerShell("Hot1"));
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", assembly, "--version", "1", "--key", _rig.KeyPath);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.True(_rig.RunUntil(() => _rig.Failures.Count > 0));
        // The condition is never true, so this just keeps the start-up running after the failure;
        // a second failure or another download would then break the Assert.Single checks below.
        _rig.RunUntil(() => false, 30);

        Assert.Contains("OnlyInANewerShell", Assert.Single(_rig.Failures));
        Assert.Contains(_rig.Log.Errors, l => l.Contains("does not bind against this shell", StringComparison.Ordinal));
        Assert.Single(_rig.RequestsFor("/vfs/"));
        // The pack is intact and merely needs a newer shell, so it must not be set aside as
        // damaged.
        Assert.False(File.Exists(_rig.LocalPack + VFSPackHealth.DamagedSuffix));
    }

    /// <summary>
    /// "99.0" is above the shell's version: no version runs, no pack is requested and the error is
    /// logged. "0.1" is met: version 1 runs after one pack request, without that error.
    /// </summary>
    [Theory]
    [InlineData("99.0", false)]
    [InlineData("0.1", true)]
    public void A_manifest_asking_for_a_newer_shell_downloads_nothing(string minShellVersion, bool runs)
    {
        _rig.Publish(1);
        _rig.EditManifest(m => m.MinShellVersion = minShellVersion);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(runs ? 1 : null, _rig.RunStartup());

        Assert.Equal(runs ? 1 : 0, _rig.RequestsFor("/vfs/").Count);
        Assert.Equal(!runs, _rig.Log.Errors.Any(l => l.Contains($"needs shell version {minShellVersion} or newer", StringComparison.Ordinal)));
    }
}
