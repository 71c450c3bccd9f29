using System.Security.Cryptography;
using GameShell.TestSupport;
using Microsoft.AspNetCore.Http;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// The attacks on an update system, each mounted by whoever controls what the CDN serves against a
/// device whose last good pack is version 1 (or 2 where it says): what the device refuses and why,
/// the pack it runs afterwards, and that it asked the CDN a bounded number of times in the row's window.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class UpdateAttackTests : IDisposable
{
    private readonly StartupRig _rig = new();

    /// <param name="Mount">Publishes from version 1 on and changes what the CDN serves; may serve it and run a first start itself.</param>
    /// <param name="Reason">What the log says of the refusal.</param>
    /// <param name="Runs">The version the device runs: its last good pack.</param>
    /// <param name="PackAsks">The most pack files asked of the CDN in the refused start.</param>
    /// <param name="ManifestAsks">The most manifest and signature files asked of the CDN in it.</param>
    /// <param name="AppId">The device's AppConfig AppId.</param>
    private sealed record Attack(Func<StartupRig, IDisposable?> Mount, string Reason, int Runs, int PackAsks, int ManifestAsks, string? AppId = null);

    private static readonly Dictionary<string, Attack> s_attacks = new(StringComparer.Ordinal)
    {
        ["arbitrary installation: a patch with the right MD5 but another SHA-256"] = new(
            AfterVersions1And2(rig =>
            {
                // As a forged file that shares the published one's MD5 would be: only its SHA-256 tells.
                rig.EditManifest(m => m.Patchs!.ForEach(p => p.SHA256 = Convert.ToHexStringLower(SHA256.HashData("forged"u8))));
            }),
            "Dll_Patch_1_2 SHA-256 mismatch", Runs: 1, PackAsks: 1, ManifestAsks: 2),
        ["endless data: a patch body longer than its signed Size"] = new(
            AfterVersions1And2(rig =>
            {
                var patch = Directory.GetFiles(Path.Combine(rig.Cdn, "Android", "vfs"), "Dll_Patch_1_2_*").Single();
                var longer = File.ReadAllBytes(patch).Concat(new byte[64 * 1024]).ToArray();
                rig.Answer = c => c.Request.Path.Value!.Contains("/vfs/Dll_Patch_1_2_", StringComparison.Ordinal) ? Send(c, longer) : null;
            }),
            "Dll_Patch_1_2 sent more data than the manifest says", Runs: 1, PackAsks: 1, ManifestAsks: 2),
        ["endless data: a patch that never ends"] = new(
            rig => RedirectTo(rig, "/vfs/Dll_Patch_1_2_"),
            "Dll_Patch_1_2 sent more data than the manifest says", Runs: 1, PackAsks: 1, ManifestAsks: 2),
        ["endless data: a manifest that never ends"] = new(
            rig => RedirectTo(rig, "/config/" + ConfigManager.ResVersionConfigName + "?"),
            "the manifest is refused: the body is larger than", Runs: 1, PackAsks: 0, ManifestAsks: 2),
        ["rollback: an older signed manifest"] = new(
            AfterVersions1And2(rig =>
            {
                rig.ServeCdn();
                rig.Start(rig.AppConfig(UpdateType.Update));
                Assert.Equal(2, rig.RunStartup());
                rig.EditManifest(m =>
                {
                    m.Packers = m.Packers!.Where(p => p.Version == 1).ToList();
                    m.Patchs = [];
                });
                rig.Requests.Clear();
            }),
            "offers Dll version 1, older than version 2", Runs: 2, PackAsks: 0, ManifestAsks: 4),
        ["mix-and-match: the manifest of one publish with the signature of another"] = new(
            AfterVersions1And2(rig =>
            {
                var signature = File.ReadAllBytes(rig.Manifest + ResVersionSignature.Suffix);
                rig.Publish(3);
                File.WriteAllBytes(rig.Manifest + ResVersionSignature.Suffix, signature);
            }),
            "the manifest's signature does not match the configured public key", Runs: 1, PackAsks: 0, ManifestAsks: 2),
        ["mix-and-match: split parts of two versions"] = new(
            rig =>
            {
                rig.Publish(1, "--split", "3");
                rig.Publish(2, "--split", "3");
                // Only the full pack is on offer; its middle part is version 1's, cut to the length of version 2's.
                rig.EditManifest(m => m.Patchs = []);
                var vfs = Path.Combine(rig.Cdn, "Android", "vfs");
                var current = Directory.GetFiles(vfs, "Dll_Packer_2_Split_1_*").Single();
                var older = File.ReadAllBytes(Directory.GetFiles(vfs, "Dll_Packer_1_Split_1_*").Single());
                Array.Resize(ref older, (int)new FileInfo(current).Length);
                File.WriteAllBytes(current, older);
                return null;
            },
            "Dll_Packer_2 SHA-256 mismatch", Runs: 1, PackAsks: 3, ManifestAsks: 2),
        ["a manifest that is not JSON behind a good signature"] = new(
            AfterVersions1And2(rig =>
            {
                File.WriteAllText(rig.Manifest, """{"Packers":[],"Patchs":[ not json""");
                rig.Tool.Ok("sign", rig.Manifest, "--key", rig.KeyPath);
            }),
            "the manifest is not valid JSON", Runs: 1, PackAsks: 0, ManifestAsks: 2),
        ["wrong software: a manifest signed for another game"] = new(
            rig =>
            {
                rig.Publish(1, "--app-id", "game.b");
                rig.Publish(2, "--app-id", "game.b");
                return null;
            },
            "the manifest is for AppId \"game.b\", not this app's \"game.a\"", Runs: 1, PackAsks: 0, ManifestAsks: 2, AppId: "game.a"),
        ["wrong software: a manifest that names no game"] = new(
            AfterVersions1And2(_ => { }),
            "the manifest names no AppId, and this app is \"game.a\"", Runs: 1, PackAsks: 0, ManifestAsks: 2, AppId: "game.a"),
    };

    public static TheoryData<string> Attacks => [.. s_attacks.Keys];

    public void Dispose() => _rig.Dispose();

    [Theory]
    [MemberData(nameof(Attacks))]
    public void An_attack_is_refused_with_its_reason_and_the_device_stays_on_its_last_good_pack(string name)
    {
        var attack = s_attacks[name];
        _rig.Package(1);
        using var mounted = attack.Mount(_rig);
        if (_rig.BaseUrl.Length == 0)
        {
            _rig.ServeCdn();
        }
        var config = _rig.AppConfig(UpdateType.Update);
        config.AppId = attack.AppId;
        _rig.Start(config);

        var runs = _rig.RunStartup(maxFrames: 6000);

        var said = _rig.Log.Errors.Concat(_rig.Log.Warnings).ToList();
        Assert.True(runs == attack.Runs, $"ran version {runs}; " + string.Join("\n", said));
        Assert.Contains(said, l => l.Contains(attack.Reason, StringComparison.Ordinal));
        Assert.InRange(_rig.RequestsFor("/vfs/").Count, 0, attack.PackAsks);
        Assert.InRange(_rig.RequestsFor("/config/").Count, 1, attack.ManifestAsks);
    }

    [Fact]
    public void A_manifest_published_without_SHA_256_still_verifies_and_updates_the_device()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        // As the publish of an older tool wrote it.
        _rig.EditManifest(m =>
        {
            m.Packers!.ForEach(p => p.SHA256 = null);
            m.Patchs!.ForEach(p => p.SHA256 = null);
        });
        Assert.DoesNotContain("SHA256\":\"", File.ReadAllText(_rig.Manifest), StringComparison.Ordinal);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(2, _rig.RunStartup());
        Assert.Single(_rig.RequestsFor("/vfs/Dll_Patch_1_2_"));
    }

    public static TheoryData<string, string, int, string> Freezes => new()
    {
        // the main CDN's manifest of version 2, the fallback's, the version run, what the log says
        { "expired", "fresh, of version 3", 3, "the other CDN offers Dll version 3; using its manifest" },
        { "expired", "expired too", 2, "the CDN's manifest expired at " },
        { "issued after the device's clock", "fresh, of version 3", 2, "is before the manifest was issued" },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void Indefinite_freeze_an_expired_manifest_is_a_stale_answer_asked_of_the_other_CDN_and_never_a_block(string main, string fallback, int runs, string line)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.Publish(3, "--expires", "7d");
        var back = Path.Combine(_rig.Cdn, "back", "Android");
        StartupRig.CopyFolder(Path.Combine(_rig.Cdn, "Android"), back);
        var now = DateTimeOffset.UtcNow;
        _rig.EditManifest(m =>
        {
            // What the CDN served before version 3, dated as the row says.
            m.Packers = m.Packers!.Where(p => p.Version <= 2).ToList();
            m.Patchs = m.Patchs!.Where(p => !p.Name!.EndsWith("_3", StringComparison.Ordinal)).ToList();
            (m.Issued, m.Expires) = main == "expired" ? (Date(now.AddDays(-8)), Date(now.AddDays(-1))) : (Date(now.AddDays(1)), Date(now.AddDays(8)));
        });
        if (fallback == "expired too")
        {
            StartupRig.CopyFolder(Path.Combine(_rig.Cdn, "Android"), back);
        }
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update, _rig.BaseUrl, _rig.BaseUrl + "/back"));

        Assert.Equal(runs, _rig.RunStartup());
        Assert.Contains(_rig.Log.Warnings, l => l.Contains(line, StringComparison.Ordinal));
        Assert.Equal(main == "expired", _rig.Log.Warnings.Any(l => l.Contains("expired at", StringComparison.Ordinal)));
        // Each CDN was asked for its manifest and signature once.
        Assert.InRange(_rig.RequestsFor("/config/").Count, 2, 4);
    }

    [Fact]
    public void Refresh_signs_the_manifest_again_with_new_dates_and_every_other_field_as_it_was()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2, "--expires", "1d");
        // A field this tool does not know, as a later publish may write.
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_rig.Manifest))!.AsObject();
        node["Rollout"] = new System.Text.Json.Nodes.JsonObject { ["Share"] = 0.1 };
        node["Expires"] = Date(DateTimeOffset.UtcNow.AddDays(-1));
        File.WriteAllText(_rig.Manifest, node.ToJsonString());
        _rig.Tool.Ok("sign", _rig.Manifest, "--key", _rig.KeyPath);

        _rig.Tool.Ok("refresh", _rig.Cdn, "--key", _rig.KeyPath, "--expires", "7d");

        var refreshed = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(_rig.Manifest))!.AsObject();
        Assert.True(DateTimeOffset.Parse(refreshed["Expires"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) > DateTimeOffset.UtcNow.AddDays(6));
        foreach (var field in new[] { "Issued", "Expires" })
        {
            node.Remove(field);
            refreshed.Remove(field);
        }
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(node, refreshed), refreshed.ToJsonString());
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.Equal(2, _rig.RunStartup());
        Assert.DoesNotContain(_rig.Log.Warnings, l => l.Contains("expired at", StringComparison.Ordinal));
        _rig.Tool.Ok("keygen", "-o", _rig.Tool.PathOf("other"));
        Assert.NotEqual(0, _rig.Tool.Run("refresh", _rig.Cdn, "--key", _rig.Tool.PathOf("other/" + Commands.KeygenCommand.PrivateKeyFileName), "--expires", "7d"));
        Assert.Contains("does not verify with the key", _rig.Tool.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Slow_retrieval_a_patch_that_trickles_is_restarted_by_the_rate_rule_a_bounded_number_of_times()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        // A byte every 20 ms: never a stall of the 2 s time-out, far under the 1024 B/s floor.
        _rig.Answer = c => c.Request.Path.Value!.Contains("/vfs/Dll_Patch_1_2_", StringComparison.Ordinal) ? Trickle(c) : null;
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        // 20 s of engine time: two rate windows of 10 s.
        _rig.RunUntil(() => false, 1200);

        Assert.True(_rig.Log.Infos.Any(l => l.Contains("CreateDownloader", StringComparison.Ordinal) && l.Contains("under 1024 B/s for 10 s", StringComparison.Ordinal)), string.Join("\n", _rig.Log.Infos.Where(l => l.Contains("CreateDownloader", StringComparison.Ordinal))) + "\n" + string.Join("\n", _rig.Requests));
        Assert.InRange(_rig.RequestsFor("/vfs/").Count, 2, 6);
    }

    private static async Task Trickle(HttpContext context)
    {
        // No length: one larger than the signed size would be refused at once.
        try
        {
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(new byte[1], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(20, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The device gave up on this attempt.
        }
    }

    private static string Date(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string[], string?> ForThisApp => new()
    {
        // how the manifest names the game, the device's AppId
        { [], null },
        { ["--app-id", "game.a"], null },
        { ["--app-id", "game.a"], "game.a" },
        { ["--app", "APP"], "game.a" },
    };

    [Theory]
    [MemberData(nameof(ForThisApp))]
    public void A_manifest_for_this_game_or_for_a_device_that_names_none_updates_it(string[] naming, string? appId)
    {
        var config = _rig.AppConfig(UpdateType.Update);
        config.AppId = appId;
        var app = _rig.WriteAppBuild(config);
        var options = naming.Select(o => o == "APP" ? app : o).ToArray();
        _rig.Package(1);
        _rig.Publish(1, options);
        _rig.Publish(2, options);
        _rig.ServeCdn();
        config.CDN = config.CDN2 = _rig.BaseUrl;
        _rig.Start(config);

        Assert.Equal(2, _rig.RunStartup());
        Assert.Equal(naming.Length == 0 ? null : "game.a", ConfigManager.Ins.ResVersionConfig!.AppId);
    }

    [Fact]
    public void Publish_refuses_a_folder_of_another_game_and_an_app_build_without_an_AppId()
    {
        _rig.Publish(1, "--app-id", "game.a");
        var before = File.ReadAllText(_rig.Manifest);

        Assert.NotEqual(0, _rig.Tool.Run(_rig.PublishArgs(2, "--app-id", "game.b")));
        Assert.Contains("is for AppId \"game.a\", not \"game.b\"", _rig.Tool.Error, StringComparison.Ordinal);
        Assert.NotEqual(0, _rig.Tool.Run(_rig.PublishArgs(2, "--app", _rig.WriteAppBuild(_rig.AppConfig(UpdateType.Update)))));
        Assert.Contains("sets no AppId", _rig.Tool.Error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(_rig.Manifest));
    }

    [Fact]
    public void Fast_forward_a_version_far_above_the_floor_is_refused_by_publish_unless_forced_and_taken_once_signed()
    {
        _rig.Package(1);
        _rig.Publish(1);
        var before = File.ReadAllText(_rig.Manifest);

        // A typo: 1002 for 2. Devices would never go below it again.
        Assert.NotEqual(0, _rig.Tool.Run(_rig.PublishArgs(1002)));
        Assert.Contains("is 1001 above version 1 of Dll", _rig.Tool.Error, StringComparison.Ordinal);
        Assert.NotEqual(0, _rig.Tool.Run(_rig.PublishArgs(7, "--max-jump", "5")));
        Assert.Equal(before, File.ReadAllText(_rig.Manifest));
        _rig.Publish(1001);
        _rig.Publish(3000, "--force");
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        // Signed is signed: the device cannot tell a meant jump from a typo, which is why publish guards it.
        Assert.Equal(3000, _rig.RunStartup());
    }

    // Version 1 and 2 published, then <paramref name="change"/>.
    private static Func<StartupRig, IDisposable?> AfterVersions1And2(Action<StartupRig> change) => rig =>
    {
        rig.Publish(1);
        rig.Publish(2);
        change(rig);
        return null;
    };

    private static Task Send(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }

    // Version 1 and 2 published, and the CDN sends requests whose path holds <paramref name="part"/> on to a body of a GiB without a length.
    private static EndlessBodyServer RedirectTo(StartupRig rig, string part)
    {
        rig.Publish(1);
        rig.Publish(2);
        var endless = new EndlessBodyServer(1L << 30, withLength: false);
        rig.Answer = c =>
        {
            if (!(c.Request.Path.Value + c.Request.QueryString).Contains(part, StringComparison.Ordinal))
            {
                return null;
            }
            c.Response.Redirect(endless.Url);
            return Task.CompletedTask;
        };
        return endless;
    }
}
