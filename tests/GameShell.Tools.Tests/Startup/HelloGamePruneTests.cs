/*
 * Runs the prune command on a private copy of an already published CDN tree and checks the files,
 * the manifest and its signature afterwards. Each test first copies the tree into its own rig, so
 * edits and deletions there leave the fixture's tree alone. The copied manifest is signed with the
 * fixture's key, not the rig's, so signing, pruning and the device's start-up have to use the
 * fixture's key pair. One test does a dry run, one prunes and then starts a device against the
 * result, and one makes the command refuse.
 */
using System.Text.Json.Nodes;
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Tools.Tests.Startup;

/// <summary>Pruning the CDN where HelloGame 1 to 6 were published down to its last two versions.</summary>
public sealed class HelloGamePruneTests : IDisposable
{
    /// <summary>
    /// Obtained from RunFixture and not disposed here; tests read from its CDN and write only to
    /// the rig's copy.
    /// </summary>
    private readonly HelloGameReleases _releases = RunFixture.Get<HelloGameReleases>();

    private readonly StartupRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        // The installed runtime is static state that a started game may have changed, so a fresh
        // one is left for whichever test comes next.
        SdkRuntime.Install(new SdkRuntime());
    }

    private string Vfs => Path.Combine(_rig.Cdn, "Android", "vfs");

    [Fact]
    public void Without_yes_prune_lists_what_it_would_drop_and_the_bytes_freed_and_changes_nothing()
    {
        CopyCdn();
        var before = ToolRun.Snapshot(_rig.Cdn);

        _rig.Tool.Ok("prune", _rig.Cdn, "--keep", "2", "--key", _releases.KeyPath);

        Assert.Equal(before, ToolRun.Snapshot(_rig.Cdn));
        Assert.Contains("would drop Dll_Packer_4 from the manifest", _rig.Tool.Out);
        // A patch goes when either of its ends goes: 4 to 6 leads to a kept version but starts
        // from a dropped one, while 5 to 6 has both ends kept.
        Assert.Contains("would drop Res_Patch_4_6 from the manifest", _rig.Tool.Out);
        Assert.DoesNotContain("Dll_Patch_5_6", _rig.Tool.Out);
        // Counted from the files still on disk, which works only because the dry run removed none
        // of them.
        var freed = Directory.GetFiles(Vfs).Where(f => !KeptAfterPruningToTwo(Path.GetFileName(f))).Sum(f => new FileInfo(f).Length);
        Assert.Contains($", {freed} bytes would be freed", _rig.Tool.Out);
        Assert.Contains("nothing was changed; run again with --yes", _rig.Tool.Out);
    }

    [Theory]
    [InlineData(1, "Packer")]
    [InlineData(5, "Patch")]
    public void Prune_keeps_the_last_two_versions_and_every_other_field_and_a_device_at_a_pruned_version_takes_the_full_pack(int version, string kind)
    {
        CopyCdn();
        // Fields the manifest carries besides the packs, one of them unknown to this tool.
        var manifestPath = _rig.Manifest;
        var tree = JsonNode.Parse(File.ReadAllText(manifestPath))!.AsObject();
        tree["MinShellVersion"] = "0.0.1";
        tree["ExpiresAt"] = "2099-01-01T00:00:00Z";
        File.WriteAllText(manifestPath, tree.ToJsonString());
        // The edit above changed the signed bytes, and prune refuses a manifest whose signature
        // does not match, so it is signed again first.
        _rig.Tool.Ok("sign", manifestPath, "--key", _releases.KeyPath);
        // The device's packs, before pruning removes them from the CDN.
        Directory.CreateDirectory(Path.Combine(_rig.DataDir, "vfs"));
        foreach (var pack in new[] { "Dll", "Res" })
        {
            File.Copy(_releases.CdnFile(ResVersionNames.Packer(pack, version)), Path.Combine(_rig.DataDir, "vfs", pack));
        }

        _rig.Tool.Ok("prune", _rig.Cdn, "--keep", "2", "--key", _releases.KeyPath, "--yes");

        Assert.All(Directory.GetFiles(Vfs).Select(Path.GetFileName), f => Assert.True(KeptAfterPruningToTwo(f!), f));
        // Two packs times two full packs and one patch makes 6; the check above would also pass if
        // too much had been deleted.
        Assert.Equal(6, Directory.GetFiles(Vfs).Length);
        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(manifestPath));
        Assert.Equal(["Dll_Packer_5", "Res_Packer_5", "Dll_Packer_6", "Res_Packer_6"], manifest.Packers!.Select(p => p.Name));
        Assert.Equal(["Dll_Patch_5_6", "Res_Patch_5_6"], manifest.Patchs!.Select(p => p.Name));
        var after = JsonNode.Parse(File.ReadAllText(manifestPath))!.AsObject();
        Assert.Equal(("0.0.1", "2099-01-01T00:00:00Z"), ((string?)after["MinShellVersion"], (string?)after["ExpiresAt"]));
        Assert.True(ResVersionSignature.Verify([_releases.PublicKey], File.ReadAllBytes(manifestPath), File.ReadAllText(manifestPath + ".sig"), out var reason), reason);

        _rig.ServeCdn();
        var config = _rig.AppConfig(UpdateType.Update);
        // The device must check the manifest against the key that prune signed it with.
        config.ResVersionPublicKey = _releases.PublicKey;
        _rig.Start(config);
        var mounted = $"HelloGame: Res pack version {HelloGameReleases.Newest} mounted";
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Contains(mounted) || _rig.Failures.Count > 0),
            string.Join("\n", _rig.Failures.Concat(_rig.Log.Errors).Concat(_rig.Log.Warnings)));
        // From version 5 the kept patches 5 to 6 apply; from version 1 no patch is left, so the
        // full packs of version 6 are expected.
        var expected = new[] { "Dll", "Res" }.Select(p => kind == "Packer" ? ResVersionNames.Packer(p, HelloGameReleases.Newest) : ResVersionNames.Patch(p, version, HelloGameReleases.Newest));
        // Takes the last path segment and cuts it at its last underscore, dropping the digest:
        // Dll_Patch_5_6_<digest> becomes Dll_Patch_5_6. Order counts too, Dll before Res.
        Assert.Equal(expected, _rig.RequestsFor("/vfs/").Select(r => r.Split('/')[^1][..r.Split('/')[^1].LastIndexOf('_')]));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "another key", "does not verify with the key" },
        { "no signature", "the manifest has no signature" },
        { "changed after signing", "does not verify with the key" },
        { "no manifest", "there is no manifest at" },
        // Verified, but the new manifest cannot be written beside the old one: no file is removed either.
        { "manifest not writable", "ResVersionConfig.json_tem" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Prune_refuses_a_manifest_it_cannot_verify_or_write_and_changes_nothing(string fault, string message)
    {
        CopyCdn();
        var key = _releases.KeyPath;
        switch (fault)
        {
            case "another key":
                key = _rig.KeyPath;
                break;
            case "no signature":
                File.Delete(_rig.Manifest + ".sig");
                break;
            case "changed after signing":
                // A trailing space leaves the JSON's meaning alone but changes the bytes the
                // signature covers.
                File.AppendAllText(_rig.Manifest, " ");
                break;
            case "no manifest":
                File.Delete(_rig.Manifest);
                break;
            case "manifest not writable":
                // A directory sitting at the temporary file's name keeps the new manifest from
                // being written there.
                Directory.CreateDirectory(_rig.Manifest + "_tem");
                break;
        }
        // Taken after the fault is set up, so that only changes made by prune itself would show.
        var before = ToolRun.Snapshot(_rig.Cdn);

        // With --yes given, an unchanged tree comes from the refusal and not from a dry run.
        Assert.Equal(1, _rig.Tool.Run("prune", _rig.Cdn, "--keep", "1", "--key", key, "--yes"));

        Assert.StartsWith("gameshell prune: error: ", _rig.Tool.Error, StringComparison.Ordinal);
        Assert.Contains(message, _rig.Tool.Error);
        Assert.Equal(before, ToolRun.Snapshot(_rig.Cdn));
    }

    // What pruning HelloGame's CDN to 5 and 6 leaves in vfs/: their full packs and the patches 5 to 6.
    private static bool KeptAfterPruningToTwo(string file) =>
        new[] { "Dll", "Res" }.Any(p => file.StartsWith(p + "_Packer_5_", StringComparison.Ordinal) || file.StartsWith(p + "_Packer_6_", StringComparison.Ordinal)
            || file.StartsWith(p + "_Patch_5_6_", StringComparison.Ordinal));

    private void CopyCdn() => Shipping.PlayerBuilds.CopyTree(_releases.Cdn, _rig.Cdn);
}
