/*
 * Publishes versions 1, 2 and 3 to a local CDN, with 3 offered to 10 % of devices, and checks
 * which devices get it. VFSRollout.Bucket turns an install id and a version into a number, and a
 * device takes version 3 when that number is below the published percentage. The device tests
 * write an id from a chosen side of 10 into the data folder, change the manifest with the rollout
 * command and run a start. The manifest and the id must be in place before RunStartup, as the
 * start decides from both. Other tests check the manifest, pruning and the index page without
 * running a device.
 */
using System.Text.Json.Nodes;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Version 3 published to 10 % of devices over versions 1 and 2: which devices take it, as the
/// share changes, halts and completes, and what a shell that does not read the rollout sees.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class StagedRolloutTests : IDisposable
{
    /// <summary>
    /// The patch names and log texts expected below spell this version out as 3, so changing it
    /// means changing them too.
    /// </summary>
    private const int New = 3;

    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Install ids whose bucket for version 3 is below 10 (they take it at 10 %), and not.
    private static string Taker(int skip = 0) => Ids().Where(id => VFSRollout.Bucket(id, New) < 10).Skip(skip).First();

    private static string Stayer() => Ids().First(id => VFSRollout.Bucket(id, New) >= 10);

    /// <summary>
    /// A fixed, lazily made sequence, so Taker and Stayer stop at the first match and pick the same
    /// id on each run as long as the bucket function stays the same.
    /// </summary>
    private static IEnumerable<string> Ids() => Enumerable.Range(0, 10_000).Select(i => $"device-{i}");

    [Fact]
    public void Of_a_thousand_install_ids_about_the_share_take_the_new_version()
    {
        PublishWithRollout();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        var text = File.ReadAllText(_rig.Manifest);
        // The fixed seed makes the thousand ids, and so the count of takers, the same on each run.
        var random = new Random(28);

        // The manifest is parsed again for each id, so nothing that Apply changes in one config
        // can reach the next device.
        var takers = Enumerable.Range(0, 1000).Count(_ => VFSRollout.Apply(Config.ToObject<ResVersionConfig>(text), new Guid(RandomBytes(random)).ToString("N")));

        // At 10 % about 100 of 1000 are expected; chance alone spreads that by about 9.5, so 70 to
        // 130 leaves roughly three times that on each side.
        Assert.InRange(takers, 70, 130);
        // The bucket of one device stays the same for a version, and another version draws another share.
        Assert.Equal(VFSRollout.Bucket("device-7", New), VFSRollout.Bucket("device-7", New));
        // Compares the buckets of the same 100 ids for versions 3 and 4 as whole sequences; one
        // differing position is enough to pass.
        Assert.NotEqual(Ids().Take(100).Select(id => VFSRollout.Bucket(id, New)), Ids().Take(100).Select(id => VFSRollout.Bucket(id, New + 1)));
    }

    public static TheoryData<bool, int, string[], int, bool> Devices => new()
    {
        // taker, packaged version, "gameshell rollout" options before the start, version run, downloads the patch
        { true, 2, [], New, true },
        { false, 2, [], 2, false },
        { true, 2, ["--halt"], 2, false },
        { false, 2, ["--percent", "100"], New, true },
        { false, 2, ["--complete"], New, true },
        // A fresh install whose package already has the new version keeps it.
        { false, New, [], New, false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_device_takes_the_new_version_when_its_bucket_is_below_the_share_and_never_goes_back(bool taker, int packaged, string[] change, int runs, bool patch)
    {
        // The rollout is published and changed before the CDN is served, so the device only meets
        // the manifest as the change left it.
        PublishWithRollout();
        if (change.Length > 0)
        {
            _rig.Tool.Ok(["rollout", _rig.Cdn, "--key", _rig.KeyPath, .. change]);
        }
        _rig.Package(packaged);
        Directory.CreateDirectory(_rig.DataDir);
        // The id is written before the start, so the device runs with a bucket on the chosen side
        // of 10 instead of one left to chance.
        File.WriteAllText(Path.Combine(_rig.DataDir, InstallId.FileName), taker ? Taker() : Stayer());
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(runs, _rig.RunStartup());

        // The first count is of the patch from 2 to 3, the second of everything below /vfs/;
        // together they show that no full pack or other patch was fetched.
        Assert.Equal(patch ? 1 : 0, _rig.RequestsFor("/vfs/Dll_Patch_2_3_").Count);
        Assert.Equal(patch ? 1 : 0, _rig.RequestsFor("/vfs/").Count);
        // Completing takes the rollout out of the manifest, so there is no offer left to log;
        // after a halt it is still there, at 0 %.
        if (change is not ["--complete"])
        {
            Assert.Contains(_rig.Log.Infos, l => l.StartsWith("[Rollout] version 3 is offered to ", StringComparison.Ordinal) && l.Contains("this device's bucket is ", StringComparison.Ordinal));
        }
    }

    // In file mode, where the pack file itself is at the version the device runs.
    [Fact]
    public void A_device_that_took_the_new_version_keeps_it_after_a_halt_and_the_next_publish_updates_it_from_it()
    {
        PublishWithRollout();
        _rig.Package(2);
        Directory.CreateDirectory(_rig.DataDir);
        // This id's bucket is 10 or more, so it gets version 3 only because the share is raised to
        // 100 on the next line.
        File.WriteAllText(Path.Combine(_rig.DataDir, InstallId.FileName), Stayer());
        _rig.Tool.Ok("rollout", _rig.Cdn, "--key", _rig.KeyPath, "--percent", "100");
        _rig.ServeCdn();
        StartInFileMode();
        Assert.Equal(New, _rig.RunStartup());

        _rig.Tool.Ok("rollout", _rig.Cdn, "--key", _rig.KeyPath, "--halt");
        // Empties the recorded requests, so that the checks below see only those of the next
        // start.
        while (_rig.Requests.TryDequeue(out _))
        {
        }
        StartInFileMode();
        Assert.Equal(New, _rig.RunStartup());
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains(_rig.Log.Infos, l => l.Contains($"this device has Dll version {New}: keeping it", StringComparison.Ordinal));

        // While it rolls, the next version waits; once halted, the next version ends the rollout.
        _rig.Tool.Ok("rollout", _rig.Cdn, "--key", _rig.KeyPath, "--percent", "5");
        // Exit code 1: publishing is refused while the share is above 0, and the halt below is
        // what lets version 4 through.
        Assert.Equal(1, _rig.Tool.Run("publish", _rig.Cdn, "--assembly", _rig.Assembly(4), "--version", "4", "--key", _rig.KeyPath));
        Assert.Contains("version 3 is rolling out to 5 % of devices", _rig.Tool.Error);
        _rig.Tool.Ok("rollout", _rig.Cdn, "--key", _rig.KeyPath, "--halt");
        _rig.Publish(4);
        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest));
        Assert.Null(manifest.Rollout);
        Assert.Equal([1, 2, 3, 4], manifest.Packers!.Select(p => p.Version));
        Assert.Contains(manifest.Patchs!, p => p.Name == "Dll_Patch_3_4");
        while (_rig.Requests.TryDequeue(out _))
        {
        }
        StartInFileMode();
        Assert.Equal(4, _rig.RunStartup());
        // The request ends in the patch name followed by its digest; the first 14 characters are
        // exactly "Dll_Patch_3_4_", which shows the update began from the kept version 3.
        Assert.Equal("Dll_Patch_3_4_", Assert.Single(_rig.RequestsFor("/vfs/")).Split('/')[^1][..14]);
    }

    [Fact]
    public void The_signed_manifest_keeps_the_version_before_where_a_shell_without_rollouts_reads_it_and_each_change_keeps_every_other_field()
    {
        PublishWithRollout();
        var tree = JsonNode.Parse(File.ReadAllText(_rig.Manifest))!.AsObject();
        tree["ExpiresAt"] = "2099-01-01T00:00:00Z";
        File.WriteAllText(_rig.Manifest, tree.ToJsonString());
        // The edit above changed the manifest's bytes, so the old signature no longer fits and the
        // file is signed again.
        _rig.Tool.Ok("sign", _rig.Manifest, "--key", _rig.KeyPath);

        // The changes build on one another in this order; completing must come last, since it ends
        // the rollout the other two need.
        foreach (var change in new string[][] { ["--percent", "40"], ["--halt"], ["--complete"] })
        {
            // What a shell that reads only the manifest's own fields takes.
            var before = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest));
            Assert.Equal(2, before.GetPackConfig(VFSPackerNames.Dll)!.Version);
            Assert.Equal("Dll_Patch_1_2", before.GetVFSDownLoadName(VFSPackerNames.Dll, 1));

            _rig.Tool.Ok(["rollout", _rig.Cdn, "--key", _rig.KeyPath, .. change]);

            var after = JsonNode.Parse(File.ReadAllText(_rig.Manifest))!.AsObject();
            Assert.Equal("2099-01-01T00:00:00Z", (string?)after["ExpiresAt"]);
            // A halt leaves the rollout in place at 0, while completing removes it, so the lookup
            // gives null.
            Assert.Equal(change switch { ["--percent", _] => 40, ["--halt"] => 0, _ => (int?)null }, (int?)after["Rollout"]?["Percent"]);
            Assert.True(ResVersionSignature.Verify([_rig.PublicKey], File.ReadAllBytes(_rig.Manifest), File.ReadAllText(_rig.Manifest + ".sig"), out var reason), reason);
        }
        var complete = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest));
        Assert.Equal(New, complete.GetPackConfig(VFSPackerNames.Dll)!.Version);
        Assert.Equal("Dll_Patch_2_3", complete.GetVFSDownLoadName(VFSPackerNames.Dll, 2));

        Assert.Equal(1, _rig.Tool.Run("rollout", _rig.Cdn, "--key", _rig.KeyPath, "--halt"));
        Assert.Contains("has no rollout in progress", _rig.Tool.Error);
    }

    [Fact]
    public void Prune_keeps_the_files_the_rollout_names()
    {
        PublishWithRollout();
        // Read before pruning, so the files looked for are those the rollout named beforehand, not
        // what the prune left in the manifest.
        var rollout = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest)).Rollout!;
        var vfs = Path.Combine(_rig.Cdn, "Android", "vfs");

        _rig.Tool.Ok("prune", _rig.Cdn, "--keep", "1", "--key", _rig.KeyPath, "--yes");

        // The rollout still offers the patch from 1, so its file stays though version 1 is pruned.
        Assert.Contains(rollout.Patchs!, p => p.Name == "Dll_Patch_1_3");
        Assert.All(rollout.Packers!.Concat<ResConfig>(rollout.Patchs!), e => Assert.True(File.Exists(Path.Combine(vfs, ResVersionNames.Hash(e.Name!, e.MD5))), e.Name));
        // Shows that the prune did delete something, without which the check above would prove
        // little.
        Assert.Empty(Directory.GetFiles(vfs, "Dll_Packer_1_*"));
        Assert.NotNull(Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest)).Rollout);
    }

    [Fact]
    public async Task Serve_shows_the_rollout_in_progress_on_its_index_page()
    {
        PublishWithRollout();
        // Port 0 lets the system choose a free port, so the address has to be read back from the
        // running app.
        await using var app = Commands.ServeCommand.Build(_rig.Cdn, 0, new StringWriter());
        await app.StartAsync();
        using var http = new HttpClient();

        var index = await http.GetStringAsync(GameShell.TestSupport.LoopbackWebApp.BaseUrl(app) + "/");

        Assert.Contains("<tr><td>Dll</td><td>2</td><td>1</td><td>1</td></tr>", index);
        Assert.Contains("<p>Rolling out version 3 (Dll) to 10 % of devices; the others stay on the current version above.</p>", index);
    }

    /// <summary>
    /// In file mode a patch is merged into the pack file, so the file's own version is the one the
    /// device runs. The flag is set before RunStartup, where the update happens.
    /// </summary>
    private void StartInFileMode()
    {
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = false;
    }

    /// <summary>
    /// Published in ascending order, since patches lead from earlier versions to the new one.
    /// Afterwards the manifest's own lists still end at version 2, and version 3 with its patches
    /// from 1 and 2 is named only in the rollout part.
    /// </summary>
    private void PublishWithRollout()
    {
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.Publish(New, "--rollout", "10");
    }

    /// <summary>
    /// Sixteen bytes, the length the Guid constructor demands, drawn from the seeded generator
    /// because Guid.NewGuid would give other ids on each run.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return bytes;
    }
}
