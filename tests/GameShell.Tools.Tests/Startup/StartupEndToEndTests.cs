/*
 * Drives whole starts of the shell against a local CDN: the tool publishes packs and a signed
 * manifest, and the shell fetches, verifies, updates, mounts and calls the game's entry. A test
 * sets up the packaged version and the CDN's content, faults and config, then calls Start and
 * RunStartup, which gives the version that ran or null when no game was reached. The checks read
 * what the rig recorded (requests, log lines, spans) and the pack files left on disk.
 * VFSManager.Instance, ConfigManager.Ins and Driver.inst are static, so they are read after the
 * start they describe.
 */
using System.Security.Cryptography;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

public sealed class StartupEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a rig of its
    /// own and Dispose ends it.
    /// </summary>
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_first_start_without_a_local_pack_downloads_the_full_pack_mounts_it_and_calls_the_entry()
    {
        _rig.Publish(1);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(1, _rig.RunStartup());

        // With one version published there is no patch, so the CDN's folder holds exactly one
        // file; Assert.Single fails if that changes.
        var md5 = PackFiles.Md5(Path.Combine(_rig.Cdn, "Android", "vfs", Assert.Single(Directory.GetFiles(Path.Combine(_rig.Cdn, "Android", "vfs")))));
        Assert.Equal([$"/Android/vfs/Dll_Packer_1_{md5}"], _rig.RequestsFor("/vfs/"));
        Assert.Equal(1, VFSManager.Instance.ReadVersion(VFSPackerNames.Dll));
        Assert.Equal(md5, PackFiles.Md5(_rig.LocalPack));
        // The full chain of an updating start, in order. The offline test below lacks
        // InitResVersion and StartDownLoaderDLL, and a start that is already current lacks
        // StartDownLoaderDLL.
        Assert.Equal(["Driver.Awake", "InitResVersion", "StartDownLoaderDLL", "LoadDLL", "InitDll"], _rig.Spans());
        // Compared only up to "?v=", so the value that follows is left open.
        Assert.Contains(_rig.Log.Infos, l => l.StartsWith("下载远端版本配置 " + _rig.BaseUrl + "/Android/config/ResVersionConfig.json?v=", StringComparison.Ordinal));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Offline_mode_starts_from_the_packaged_pack_copied_to_the_data_folder_without_any_request()
    {
        _rig.Package(1);
        _rig.ServeCdn();
        // The start asks for HostPlayMode on purpose: update type None must win over it, as the
        // last check shows. The CDN is running, so a request sent by mistake would be recorded.
        _rig.Start(_rig.AppConfig(UpdateType.None), playMode: "HostPlayMode");

        Assert.Equal(1, _rig.RunStartup());

        Assert.Empty(_rig.Requests);
        Assert.True(File.Exists(_rig.LocalPack));
        Assert.Equal(["Driver.Awake", "LoadDLL", "InitDll"], _rig.Spans());
        Assert.Equal(GameShell.Driver.EDriverPlayMode.OfflinePlayMode, GameShell.Driver.inst!.PlayMode);
    }

    /// <summary>
    /// Runs two starts on one data folder. The first goes from 1 to 2 by patch; the second must
    /// find 2 on disk in either mode and ask only for the manifest and its signature.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_patch_from_the_local_version_is_downloaded_and_the_next_start_finds_the_pack_current(bool memoryMode)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(2, _rig.RunStartup());

        // Takes the last part of the request path and cuts it to 14 characters, the length of
        // "Dll_Patch_1_2_", which drops the digest. Assert.Single also rules out a full pack
        // fetched besides the patch.
        Assert.Equal("Dll_Patch_1_2_", Assert.Single(_rig.RequestsFor("/vfs/")).Split('/')[^1][..14]);
        var vfs = _rig.VfsPackFiles();
        if (memoryMode)
        {
            // The pack stays at 1; the patch file in front of it says 2.
            Assert.Equal(["Dll", "Dll_patch"], vfs);
            Assert.Equal(1u, VFSManager.ReadFileVersion(_rig.LocalPack));
            Assert.Equal(2u, VFSManager.ReadFileVersion(_rig.LocalPatch));
        }
        else
        {
            // The patch is merged into the pack file and deleted.
            Assert.Equal(["Dll"], vfs);
            Assert.Equal(2u, VFSManager.ReadFileVersion(_rig.LocalPack));
        }

        // Forgets the first start's requests, so the counts below belong to the second start
        // alone.
        while (_rig.Requests.TryDequeue(out _))
        {
        }
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        // Set again for the second start, which has to read the disk in the same mode the first
        // one wrote it in.
        VFSManager.Instance.IsUseByte = memoryMode;
        Assert.Equal(2, _rig.RunStartup());
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        // Two requests: the manifest and its signature.
        Assert.Equal(2, _rig.RequestsFor("/config/").Count);
        Assert.DoesNotContain("StartDownLoaderDLL", _rig.Spans());
    }

    [Theory]
    // memory mode, whether the device is current already (no download runs)
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_update_removes_part_files_of_downloads_the_manifest_no_longer_names(bool memoryMode, bool current)
    {
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        var vfs = Path.GetDirectoryName(_rig.LocalPack)!;
        Directory.CreateDirectory(vfs);
        if (current)
        {
            // The published full pack of version 2, put under the local pack's name, makes the
            // device current, so the clean-up has to happen without a download.
            File.Copy(Directory.GetFiles(Path.Combine(_rig.Cdn, "Android", "vfs"), "Dll_Packer_2_*").Single(), _rig.LocalPack);
        }
        // The manifest does list Dll_Packer_1, but with another digest, so a part file counts as
        // named only when both name and digest match. The .validator file beside it has to go as
        // well.
        string[] stale = ["Dll_Packer_1_0123456789abcdef0123456789abcdef.temp", "Dll_Packer_1_0123456789abcdef0123456789abcdef.temp.validator"];
        var patch = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest)).GetConfig("Dll_Patch_1_2")!;
        // Named by the manifest, though this device fetches the full pack.
        var named = $"Dll_Patch_1_2_{patch.MD5}.temp";
        foreach (var file in stale.Append(named))
        {
            File.WriteAllText(Path.Combine(vfs, file), "part");
        }

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(2, _rig.RunStartup());
        // A current device fetches nothing; the others have no local pack and fetch the full pack
        // of version 2 in one request, not the patch whose part file lies there.
        Assert.Equal(current ? 0 : 1, _rig.RequestsFor("/vfs/").Count);
        Assert.All(stale, f => Assert.False(File.Exists(Path.Combine(vfs, f)), f));
        Assert.True(File.Exists(Path.Combine(vfs, named)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_split_full_pack_comes_in_three_parts_joined_and_checked_against_the_whole_packs_digest(bool memoryMode)
    {
        _rig.Publish(1, "--split", "3");
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        VFSManager.Instance.IsUseByte = memoryMode;

        Assert.Equal(1, _rig.RunStartup());

        // The part names carry the digest of the whole pack, not one of their own, so this one
        // value serves both for the expected requests and for the joined file.
        var md5 = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest)).GetPackConfig(VFSPackerNames.Dll)!.MD5;
        // The three run side by side, so they arrive in any order; the digest shows they were joined in order.
        Assert.Equal(new[] { 0, 1, 2 }.Select(i => $"/Android/vfs/Dll_Packer_1_Split_{i}_{md5}"), _rig.RequestsFor("/vfs/").Order());
        Assert.Equal(md5, PackFiles.Md5(_rig.LocalPack));
        // The parts are gone: joined into one file that took the local pack's place (or written from memory).
        Assert.Equal(["Dll"], _rig.VfsPackFiles());
    }

    /// <summary>
    /// The local pack is at 1 and the patch to 2 is damaged. The update is dropped with an error,
    /// and the start goes on with version 1, whichever digest found the damage.
    /// </summary>
    [Theory]
    // whether the manifest gives SHA-256 (one published before it does not), the digest checked
    [InlineData(true, "SHA-256")]
    [InlineData(false, "MD5")]
    public void A_download_that_does_not_match_the_manifests_digest_keeps_the_local_pack_and_still_starts_it(bool sha256, string digest)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        if (!sha256)
        {
            // With no SHA256 in the patch entries the check falls back to MD5, which the expected
            // error names.
            _rig.EditManifest(m => m.Patchs!.ForEach(p => p.SHA256 = null));
        }
        // The file is damaged after publishing, so the manifest still holds the digest of the good
        // bytes.
        DamageOnTheCdn("Dll_Patch_1_2_*");
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(1, _rig.RunStartup());

        Assert.Contains(_rig.Log.Errors, l => l.Contains($"Dll_Patch_1_2 {digest} mismatch", StringComparison.Ordinal));
        // One request only: the damaged patch is not asked for again, and the full pack is not
        // tried in its place.
        Assert.Single(_rig.RequestsFor("/vfs/"));
        Assert.Equal(1u, VFSManager.ReadFileVersion(_rig.LocalPack));
        Assert.False(File.Exists(_rig.LocalPatch));
    }

    [Fact]
    public void A_disk_too_small_for_the_update_sends_nothing_names_both_figures_and_keeps_the_local_pack()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        // Replaces the free-space probe with one that reports 100 bytes for any path, so the test
        // does not depend on the machine's disk.
        _rig.Start(_rig.AppConfig(UpdateType.Update), _ => VFSDownLoad.FreeSpace = _ => 100);

        Assert.Equal(1, _rig.RunStartup());

        // The figure expected in the error is the patch's size from the manifest, as the patch is
        // all this update would fetch.
        var size = Config.ToObject<ResVersionConfig>(File.ReadAllText(_rig.Manifest)).GetConfig("Dll_Patch_1_2")!.Size;
        var error = Assert.Single(_rig.Log.Errors);
        Assert.Contains($"{size} bytes needed, 100 bytes free", error);
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Equal(1, VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll));
        Assert.False(File.Exists(_rig.LocalPatch));
    }

    /// <summary>
    /// The review list is used when CheckVersion equals the app's own version. The first case
    /// matches, finds version 2 there and patches up to it; with "0.9.0" the released list applies,
    /// which holds only version 1, so the device is already current.
    /// </summary>
    [Theory]
    [InlineData(StartupRig.AppVersion, 2)]
    [InlineData("0.9.0", 1)]
    public void The_version_under_review_uses_the_examine_packs_and_takes_patches_from_the_patch_list(string checkVersion, int runs)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        // Released: only version 1. Under review: version 2, reached by the patch from 1.
        _rig.EditManifest(m =>
        {
            m.CheckVersion = checkVersion;
            // The review list is filtered out of Packers, so it must be filled before the next
            // line cuts Packers down to version 1.
            m.Packers_Examine = m.Packers!.Where(p => p.Version == 2).ToList();
            m.Packers = m.Packers!.Where(p => p.Version == 1).ToList();
        });
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(runs, _rig.RunStartup());

        Assert.Equal(runs == 2, _rig.Log.Infos.Contains("提审状态"));
        Assert.Equal(runs == 2 ? 1 : 0, _rig.RequestsFor("/vfs/Dll_Patch_1_2_").Count);
        Assert.Equal(runs == 2, !ConfigManager.Ins.IsRelease);
    }

    [Fact]
    public void Update_type_Test_downloads_nothing_and_loads_nothing()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Test));

        // The condition never holds, so the rig runs to its limit; only then does it mean
        // something that nothing was requested or loaded.
        _rig.RunUntil(() => false, 120);

        Assert.Empty(_rig.Requests);
        Assert.Empty(_rig.Engine.Interpreter.LoadedAssemblies);
        Assert.Equal(["Driver.Awake"], _rig.Spans());
        Assert.False(File.Exists(_rig.LocalPack));
    }

    /// <summary>
    /// Both roots in the config refuse connections, so the start can succeed only through the
    /// preference. Without a second preference the first one also serves as the fallback; with it,
    /// the fallback must be that other address.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_AdvanceServiceUrl_preference_replaces_both_CDN_roots(bool withBak)
    {
        _rig.Publish(1);
        var url = _rig.ServeCdn();
        // The second address refuses connections too, so the game still has to come from the
        // first, and the two are easy to tell apart in the checks.
        var bak = withBak ? LoopbackHttpServer.RefusedUrl("/bak") : url;
        _rig.Start(_rig.AppConfig(UpdateType.Update, LoopbackHttpServer.RefusedUrl("/main"), LoopbackHttpServer.RefusedUrl("/back")), e =>
        {
            e.Preferences.SetString("AdvanceServiceUrl", url);
            if (withBak)
            {
                e.Preferences.SetString("AdvanceServiceUrlBak", bak);
            }
        });

        Assert.Equal(1, _rig.RunStartup());

        Assert.Equal(url + "/Android", ConfigManager.Ins.GetUrl());
        Assert.Equal(bak + "/Android", ConfigManager.Ins.GetFallBackUrl());
        Assert.Single(_rig.RequestsFor("/vfs/"));
    }

    /// <summary>
    /// Checks the address form used when Online is set: a cdnconfig folder with ten digits, then
    /// the platform, config and a version folder. The signature has to be asked for below the same
    /// form of path.
    /// </summary>
    [Fact]
    public void The_online_form_asks_for_the_manifest_below_a_fresh_cdnconfig_folder_and_the_version_folder()
    {
        _rig.Publish(1);
        _rig.ServeCdn(onlineForm: true);
        var config = _rig.AppConfig(UpdateType.Update);
        config.Online = true;
        _rig.Start(config);

        Assert.Equal(1, _rig.RunStartup());

        // The manifest and its signature are asked together, in either order.
        var manifest = _rig.RequestsFor(ConfigManager.ResVersionConfigName).First(r => r.EndsWith(ConfigManager.ResVersionConfigName, StringComparison.Ordinal));
        Assert.Matches("^/cdnconfig_[0-9]{10}/Android/config/1.0/ResVersionConfig.json$", manifest);
        Assert.Matches("^/cdnconfig_[0-9]{10}/Android/config/1.0/ResVersionConfig.json.sig$", _rig.RequestsFor(".sig")[0]);
    }

    [Fact]
    public void A_manifest_served_only_by_the_fallback_CDN_is_found_there()
    {
        _rig.Publish(1);
        var url = _rig.ServeCdn();
        // The main root refuses connections and the second one is the real CDN, so each request
        // recorded below came through the fallback.
        _rig.Start(_rig.AppConfig(UpdateType.Update, LoopbackHttpServer.RefusedUrl("/cdn"), url));

        Assert.Equal(1, _rig.RunStartup());

        Assert.NotEmpty(_rig.RequestsFor("/config/ResVersionConfig.json"));
        Assert.Contains(_rig.Log.Infos, l => l.StartsWith("远端版本配置为: ", StringComparison.Ordinal));
        Assert.Single(_rig.RequestsFor("/vfs/"));
    }

    /// <summary>
    /// These names select the switch cases below; "other key" is handled by the default branch, so
    /// a name added without a case would silently run that one.
    /// </summary>
    public static TheoryData<string> Refusals => ["unsigned", "tampered", "other key"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_manifest_without_a_valid_signature_is_refused_and_the_start_goes_on_with_the_local_pack(string fault)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        switch (fault)
        {
            case "unsigned":
                File.Delete(_rig.Manifest + ".sig");
                break;
            case "tampered":
                // The text stays valid JSON and the old signature file stays in place, so it is
                // the signature check that has to refuse it. Taken as true, it would claim a
                // version 3 that was not published.
                File.WriteAllText(_rig.Manifest, File.ReadAllText(_rig.Manifest).Replace("\"Version\":2", "\"Version\":3", StringComparison.Ordinal));
                break;
            default:
                _rig.Tool.Ok("keygen", "-o", _rig.Tool.PathOf("other"));
                // Replaces the signature with one that is valid in itself but made by a key the
                // app does not list.
                _rig.Tool.Ok("sign", _rig.Manifest, "--key", _rig.Tool.PathOf("other/" + Commands.KeygenCommand.PrivateKeyFileName));
                break;
        }
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(1, _rig.RunStartup());

        Assert.Contains(_rig.Log.Warnings, l => l.StartsWith("下载远端版本配置错误 ", StringComparison.Ordinal));
        // A refused manifest leaves no config behind, so no update is worked out from it and
        // nothing is asked for below /vfs/.
        Assert.Null(ConfigManager.Ins.ResVersionConfig);
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.DoesNotContain(_rig.Log.Infos, l => l.StartsWith("远端版本配置为: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name changes one thing about the manifest, its signature, the keys or the answers, and
    /// each must still lead to version 2. The last name is handled by the default branch.
    /// </summary>
    public static TheoryData<string> Accepted => ["byte-order mark", "DER signature", "second key", "signature on the last try"];

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_validly_signed_manifest_is_taken_in_every_accepted_form(string form)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        var config = _rig.AppConfig(UpdateType.Update);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(_rig.KeyPath));
        switch (form)
        {
            case "byte-order mark":
                // The mark is added before signing because the signature covers the file's bytes
                // as they are, these three included.
                File.WriteAllBytes(_rig.Manifest, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(_rig.Manifest)]);
                _rig.Tool.Ok("sign", _rig.Manifest, "--key", _rig.KeyPath);
                break;
            case "DER signature":
                // Signs the unchanged manifest with the rig's own key but writes the signature as
                // a DER sequence, so it is the encoding that is tested.
                var der = key.SignData(File.ReadAllBytes(_rig.Manifest), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
                File.WriteAllText(_rig.Manifest + ".sig", Convert.ToBase64String(der) + "\n");
                break;
            case "second key":
                using (var retired = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // The single key setting gets a fresh key that did not sign the manifest; the
                    // right one is only in the list, so the check has to go on past the first key.
                    config.ResVersionPublicKey = Convert.ToBase64String(retired.ExportSubjectPublicKeyInfo());
                }
                config.ResVersionPublicKeys = [_rig.PublicKey];
                break;
            default:
                // Every try but the last one fails.
                var failures = 0;
                // Counts only signature requests, since the path is tested before the counter goes
                // up. The first five get 503 and the sixth gets null, which means the normal
                // answer. The count is interlocked because requests may be served at the same
                // time.
                _rig.Fault = c => c.Request.Path.Value!.EndsWith(".sig", StringComparison.Ordinal) && Interlocked.Increment(ref failures) <= 5 ? 503 : null;
                break;
        }
        _rig.Start(config);

        Assert.Equal(2, _rig.RunStartup());

        Assert.DoesNotContain(_rig.Log.Warnings, l => l.StartsWith("下载远端版本配置错误 ", StringComparison.Ordinal));
        if (form == "signature on the last try")
        {
            // Five failed tries and the one that succeeded.
            Assert.Equal(6, _rig.RequestsFor(".sig").Count);
        }
    }

    [Fact]
    public void A_signed_manifest_that_is_not_JSON_is_refused_and_the_local_pack_starts()
    {
        _rig.Package(1);
        _rig.Publish(1);
        File.WriteAllText(_rig.Manifest, "{\"Packers\": [], \"Patchs\": [");
        // Signed after the text was cut short, so the signature is valid and it is the JSON
        // parsing that refuses the manifest.
        _rig.Tool.Ok("sign", _rig.Manifest, "--key", _rig.KeyPath);
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(1, _rig.RunStartup());

        Assert.Contains(_rig.Log.Warnings, l => l.StartsWith("下载远端版本配置错误 the manifest is not valid JSON", StringComparison.Ordinal));
        Assert.Null(ConfigManager.Ins.ResVersionConfig);
        Assert.Empty(_rig.RequestsFor("/vfs/"));
    }

    [Fact]
    public void A_manifest_past_4_KiB_is_logged_by_its_size_and_digest()
    {
        _rig.Publish(1);
        // A hundred further entries take the file past the limit: each has a digest of 32
        // characters and a name of at least 13, which is already 4500 characters.
        _rig.EditManifest(m => m.Patchs!.AddRange(Enumerable.Range(0, 100).Select(i => new ResConfig { Name = $"Dll_Patch_{i}_1", Size = i, MD5 = new string('0', 32) })));
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Equal(1, _rig.RunStartup());

        var bytes = File.ReadAllBytes(_rig.Manifest);
        Assert.True(bytes.Length > 4096);
        // The whole log line must match, so the manifest's text is not in it; the digest is of the
        // file's bytes as served.
        Assert.Contains($"远端版本配置为: {bytes.Length} bytes, SHA-256 {Convert.ToHexStringLower(SHA256.HashData(bytes))}", _rig.Log.Infos);
    }

    /// <summary>
    /// The first value is how the CDN fails and the second whether the build carries a pack, which
    /// decides between an offline start and an error.
    /// </summary>
    public static TheoryData<string, bool> Unreachable => new()
    {
        { "refused", true },
        { "511", true },
        { "web page", true },
        { "refused", false },
        { "web page", false },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Without_a_manifest_for_the_bounded_wait_the_game_starts_offline_from_a_loadable_pack(string cdn, bool withPack)
    {
        if (withPack)
        {
            _rig.Package(1);
        }
        _rig.Publish(1);
        var url = _rig.ServeCdn();
        // A captive portal: its sign-in page for every address, or 511.
        _rig.Fault = _ => cdn == "511" ? 511 : 200;
        _rig.FaultPage = "<html><body>Sign in to the network</body></html>";
        // For "refused" the app is pointed at an address where nothing listens, so the fault
        // answers set above come into play only in the other cases.
        var root = cdn == "refused" ? LoopbackHttpServer.RefusedUrl("/cdn") : url;
        var config = _rig.AppConfig(UpdateType.Update, root, root);
        // Keeps the wait for a manifest short; the warning checked below names these 2 seconds.
        config.OfflineStartAfterSeconds = 2;
        _rig.Start(config);

        var version = _rig.RunStartup(maxFrames: 600);

        Assert.Equal(withPack ? 1 : null, version);
        Assert.Null(ConfigManager.Ins.ResVersionConfig);
        var gaveUp = Assert.Single(_rig.Log.Warnings, l => l.StartsWith("下载远端版本配置错误 no manifest within 2 s", StringComparison.Ordinal));
        Assert.EndsWith(withPack ? "started offline from the local pack" : "no pack on the device to start offline", gaveUp, StringComparison.Ordinal);
        // Status 511 and an HTML page sent with 200 are both reported as a network sign-in, and
        // only a refused connection is reported as such.
        Assert.Contains(cdn == "refused" ? "connection refused" : DownloadFailure.SignInText, gaveUp, StringComparison.Ordinal);
        Assert.Equal(withPack, GameShell.Driver.inst!.Startup.ReachedGame);
        if (!withPack)
        {
            Assert.StartsWith("no \"Dll\" pack to load", GameShell.Driver.inst.Startup.Describe(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each of the two files is tried with and without a declared length, since the two are refused
    /// at different moments: before the body is read, or once too much of it has come.
    /// </summary>
    public static TheoryData<string, bool> GiBAnswers => new()
    {
        // the file that comes as a GiB, sent with its Content-Length
        { ConfigManager.ResVersionConfigName, true },
        { ConfigManager.ResVersionConfigName, false },
        { ConfigManager.ResVersionConfigName + ResVersionSignature.Suffix, true },
        { ConfigManager.ResVersionConfigName + ResVersionSignature.Suffix, false },
    };

    [Theory]
    [MemberData(nameof(GiBAnswers))]
    public void A_manifest_or_signature_of_a_GiB_is_refused_near_its_cap_and_the_device_runs_what_it_has(string file, bool withLength)
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        // 1L << 30 is 1073741824, the byte count the refusal text below repeats when the length
        // was declared.
        using var endless = new EndlessBodyServer(1L << 30, withLength);
        // The CDN sends the client on to the GiB, whose socket counts what was read.
        _rig.Answer = c =>
        {
            // Matching the end of the path keeps the two files apart: the manifest's name does not
            // match a request for its .sig. Null leaves the request to the normal answer.
            if (!c.Request.Path.Value!.EndsWith("/config/" + file, StringComparison.Ordinal))
            {
                return null;
            }
            c.Response.Redirect(endless.Url);
            return Task.CompletedTask;
        };
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        var version = _rig.RunStartup(maxFrames: 6000);

        Assert.True(version == 1, $"ran version {version}; {GameShell.Driver.inst?.Startup.Describe()}; " + string.Join("\n", _rig.Log.Warnings));

        var signature = file.EndsWith(ResVersionSignature.Suffix, StringComparison.Ordinal);
        // With a declared length the message can name the size; without one it can only say that
        // the cap was passed.
        var refusal = withLength ? "the body of 1073741824 bytes is larger than the " : "the body is larger than the ";
        Assert.True(_rig.Log.Warnings.Any(l => l.StartsWith(signature
            ? "下载远端版本配置错误 the manifest's signature is refused: " + refusal + GameShell.Driver.SignatureMaxBytes + " bytes allowed"
            : "下载远端版本配置错误 the manifest is refused: " + refusal + AppConfig.DefaultManifestMaxBytes + " bytes allowed (AppConfig ManifestMaxBytes)",
            StringComparison.Ordinal)), string.Join("\n", _rig.Log.Warnings));
        Assert.Null(ConfigManager.Ins.ResVersionConfig);
        Assert.Empty(_rig.RequestsFor("/vfs/"));
        // Each answer was read no further than the cap and what the sockets hold.
        Assert.NotEmpty(endless.Sent);
        // Allows 16 << 20 = 16777216 bytes for what the sockets take in beyond what the client
        // read, far below the GiB on offer. For the signature the cap is not added, so that
        // allowance covers it as well.
        Assert.All(endless.Sent, sent => Assert.InRange(sent, 0, (signature ? 0 : AppConfig.DefaultManifestMaxBytes) + (16 << 20)));
    }

    /// <summary>
    /// The expected panel texts come from a new DriverLangConfig, so they follow its defaults and
    /// need no change here when those are reworded.
    /// </summary>
    public static TheoryData<string, string, string> NothingToStart => new()
    {
        // what the CDN got wrong, the cause the start-up names, the error panel's reason
        { "no signature", "the manifest's signature is not on the CDN (HTTP 404)", new DriverLangConfig().NoPack! },
        { "damaged pack", "the CDN's Dll_Packer_1 does not match its digest", new DriverLangConfig().DamagedUpdate! },
    };

    /// <summary>
    /// No version is packaged, so the CDN is the only source and its fault leaves nothing to run.
    /// The cause must reach both the start-up's description and the error panel's log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(NothingToStart))]
    public void A_device_with_nothing_to_start_names_what_the_CDN_got_wrong(string fault, string cause, string reason)
    {
        _rig.Publish(1);
        if (fault == "no signature")
        {
            File.Delete(_rig.Manifest + ResVersionSignature.Suffix);
        }
        else
        {
            DamageOnTheCdn("Dll_Packer_1_*");
        }
        _rig.ServeCdn();
        _rig.Start(_rig.AppConfig(UpdateType.Update));

        Assert.Null(_rig.RunStartup());

        Assert.Equal($"no \"Dll\" pack to load (none on the device, none from the CDN: {cause})", GameShell.Driver.inst!.Startup.Describe());
        Assert.Contains("启动失败: " + reason, _rig.Log.Errors);
    }

    // The published file matching <paramref name="pattern"/> no longer matches its digest.
    private void DamageOnTheCdn(string pattern)
    {
        // Single throws unless exactly one file matches, so a pattern must name one pack or patch,
        // with the star standing for its digest.
        var file = Directory.GetFiles(Path.Combine(_rig.Cdn, "Android", "vfs"), pattern).Single();
        var bytes = File.ReadAllBytes(file);
        // Flipping all bits of the last byte is certain to change it, while the length stays the
        // same, so the digest and not the size gives the damage away.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
    }
}
