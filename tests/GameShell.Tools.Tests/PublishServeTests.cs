/*
 * Covers the way from publishing to download: publish builds packs and patches into a CDN folder
 * and signs the manifest, and serve hands the files out over HTTP. The publishing tests first make
 * a key pair with Key and an assembly with Game, publish a first version, and then check what a
 * second publish adds, refuses or leaves alone. The server tests start the app inside the test
 * process on a loopback address and send it real requests. Refusals are checked by comparing
 * snapshots of the CDN folder taken before and after.
 */
using System.Net;
using System.Net.Http.Headers;
using GameShell.TestSupport;
using GameShell.Tools.Commands;
using Microsoft.AspNetCore.Builder;

namespace GameShell.Tools.Tests;

[RunsInParallel]
public sealed class PublishServeTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    /// <summary>
    /// Makes the key pair and returns the path of the private key; the public key lies in the same
    /// folder. Use it once per test, because a second keygen without --force fails.
    /// </summary>
    private string Key()
    {
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"));
        return _tool.PathOf("keys/" + KeygenCommand.PrivateKeyFileName);
    }

    /// <summary>
    /// The file is called Game.dll for every name and only its folder differs, so Game("One") and
    /// Game("Two") act as two builds of one assembly.
    /// </summary>
    private string Game(string name)
    {
        var path = _tool.PathOf(name + "/Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, HotUpdateAssemblies.WithEntry(name));
        return path;
    }

    [Fact]
    public void Publishing_twice_lists_the_new_pack_and_the_patch_from_the_old_one_and_signs_the_manifest()
    {
        var key = Key();
        var cdn = _tool.PathOf("cdn");
        _tool.Ok("publish", cdn, "--assembly", Game("One"), "--version", "1", "--key", key, "--split", "2");
        _tool.Ok("publish", cdn, "--assembly", Game("Two"), "--version", "2", "--key", key);

        var manifestPath = Path.Combine(cdn, "Android", "config", "ResVersionConfig.json");
        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(manifestPath));
        // The version 1 pack stays listed after version 2 is published.
        Assert.Equal(["Dll_Packer_1", "Dll_Packer_2"], manifest.Packers!.Select(p => p.Name));
        Assert.Equal("Dll_Patch_1_2", Assert.Single(manifest.Patchs!).Name);
        Assert.True(File.Exists(Path.Combine(cdn, "Android", "vfs", "Dll_Patch_1_2_" + manifest.Patchs![0].MD5)));
        // The signature covers the exact bytes of the manifest, so the file is read as bytes and
        // not parsed and written again. On failure, the reason that Verify gives becomes the
        // test's message.
        Assert.True(ResVersionSignature.Verify([File.ReadAllText(_tool.PathOf("keys/" + KeygenCommand.PublicKeyFileName))],
            File.ReadAllBytes(manifestPath), File.ReadAllText(manifestPath + ".sig"), out var reason), reason);
    }

    /// <summary>
    /// Padding of half the limit is enough for the warning, since the rest of the JSON takes the
    /// file past half. Without padding the manifest is far smaller and no warning may appear.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(AppConfig.DefaultManifestMaxBytes / 2, true)]
    public void Publishing_warns_when_the_manifest_passes_half_of_what_devices_read(long padding, bool warns)
    {
        var key = Key();
        var cdn = _tool.PathOf("cdn");
        _tool.Ok("publish", cdn, "--assembly", Game("One"), "--version", "1", "--key", key);
        var manifestPath = Path.Combine(cdn, "Android", "config", "ResVersionConfig.json");
        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(manifestPath));
        // A field the publish keeps as it was grows the manifest.
        manifest.CheckVersion = new string('9', (int)padding);
        File.WriteAllText(manifestPath, manifest.ToJson());

        _tool.Ok("publish", cdn, "--assembly", Game("Two"), "--version", "2", "--key", key);

        // The length is read after the second publish, so the warning must give the size of the
        // manifest as it was finally written, with the new entries in it.
        Assert.Equal(warns, _tool.Error.Contains(
            "gameshell publish: warning: the manifest is " + new FileInfo(manifestPath).Length + " bytes, over half of the 16777216 bytes devices read by default",
            StringComparison.Ordinal));
    }

    /// <summary>
    /// The first column also selects the setup: "missing key" and "missing pack folder" change the
    /// arguments below, while the other two rows differ only in the version. All four expect exit
    /// code 1, unlike the code 2 given for a malformed command line.
    /// </summary>
    [Theory]
    [InlineData("same version, other code", "1", "already published", "with other content")]
    [InlineData("lower version", "0", "below version 1 of Dll", "To roll back, publish the old assemblies and files again as a new, higher version (--version 2)")]
    [InlineData("missing key", "2", "does not exist", "")]
    [InlineData("missing pack folder", "2", "is not a folder; nothing was built", "--pack Res=")]
    public void Wrong_publishing_is_refused_and_leaves_the_cdn_as_it_was(string what, string version, string message, string advice)
    {
        var key = Key();
        var cdn = _tool.PathOf("cdn");
        _tool.Ok("publish", cdn, "--assembly", Game("One"), "--version", "1", "--key", key);
        var before = ToolRun.Snapshot(cdn);

        // Adds a second pack whose folder does not exist next to a valid assembly, to see whether
        // the bad pack is noticed before work on the good one starts.
        string[] pack = what == "missing pack folder" ? ["--pack", "Res=" + _tool.PathOf("no-such-folder")] : [];
        var code = _tool.Run(["publish", cdn, "--assembly", Game("Two"), "--version", version,
            "--key", what == "missing key" ? _tool.PathOf("nokey.pem") : key, .. pack]);

        Assert.Equal(1, code);
        Assert.Contains(message, _tool.Error);
        Assert.Contains(advice, _tool.Error);
        // A refused publish must leave no new pack, patch or manifest change behind.
        Assert.Equal(before, ToolRun.Snapshot(cdn));
        if (pack.Length > 0)
        {
            // The progress line of the Dll pack is missing only if all inputs are checked before
            // the first pack is built.
            Assert.DoesNotContain("building the Dll pack", _tool.Error);
        }
    }

    [Fact]
    public void Publishing_the_current_version_again_with_the_same_content_changes_nothing_and_succeeds()
    {
        var key = Key();
        var cdn = _tool.PathOf("cdn");
        var res = _tool.Folder("res", ("story.txt", "Once"u8.ToArray()));
        // The assembly is written once and its path used for both runs, so the second publish sees
        // the same bytes. With other bytes the same version would be refused.
        var game = Game("One");
        _tool.Ok("publish", cdn, "--assembly", game, "--pack", "Res=" + res, "--version", "1", "--key", key);
        var before = ToolRun.Snapshot(cdn);

        _tool.Ok("publish", cdn, "--assembly", game, "--pack", "Res=" + res, "--version", "1", "--key", key);

        Assert.Contains("already on", _tool.Out);
        Assert.Contains("nothing to publish", _tool.Out);
        Assert.Equal(before, ToolRun.Snapshot(cdn));
    }

    /// <summary>
    /// Only paddle.png differs between the two folders; the story and the block image are encoded
    /// from equal input. A patch that held more than the paddle would therefore carry unchanged
    /// files.
    /// </summary>
    [Fact]
    public void A_resource_pack_is_published_beside_the_code_and_its_patch_carries_only_the_changed_file()
    {
        var key = Key();
        var cdn = _tool.PathOf("cdn");
        var paddle1 = PngImage.Encode(8, 2, (250, 250, 250, 255));
        var paddle2 = PngImage.Encode(8, 2, (250, 180, 60, 255));
        var story = "A long night over the hills."u8.ToArray();
        var res1 = _tool.Folder("res1", ("paddle.png", paddle1), ("story.txt", story), ("blocks/0.png", PngImage.Encode(2, 2, (1, 2, 3, 255))));
        var res2 = _tool.Folder("res2", ("paddle.png", paddle2), ("story.txt", story), ("blocks/0.png", PngImage.Encode(2, 2, (1, 2, 3, 255))));
        _tool.Ok("publish", cdn, "--assembly", Game("One"), "--pack", "Res=" + res1, "--version", "1", "--key", key);
        // Here --split takes a bare number and covers the resource pack too, while the manifest
        // verb takes NAME=N.
        _tool.Ok("publish", cdn, "--assembly", Game("Two"), "--pack", "Res=" + res2, "--version", "2", "--key", key, "--split", "2");

        var platform = Path.Combine(cdn, "Android");
        var manifest = Config.ToObject<ResVersionConfig>(File.ReadAllText(Path.Combine(platform, "config", "ResVersionConfig.json")));
        // Entries keep the order of publishing, and within one publish the code pack comes before
        // the resource pack.
        Assert.Equal(["Dll_Packer_1", "Res_Packer_1", "Dll_Packer_2", "Res_Packer_2"], manifest.Packers!.Select(p => p.Name));
        Assert.Equal(["Dll_Patch_1_2", "Res_Patch_1_2"], manifest.Patchs!.Select(p => p.Name));
        var current = manifest.GetPackConfig("Res")!;
        Assert.Equal((2, 2), (current.Version, current.SplitCount));
        // Parts count from 0, so Split_1 is the second and last of two. Its name ends in the hash
        // of the whole pack.
        Assert.True(File.Exists(Path.Combine(platform, "vfs", "Res_Packer_2_Split_1_" + current.MD5)));
        var patchEntry = manifest.GetConfig("Res_Patch_1_2")!;
        using var patch = new VFSPacker(Path.Combine(platform, "vfs", "Res_Patch_1_2_" + patchEntry.MD5));
        patch.InitLoadFiles();
        Assert.Equal((2u, VFSPackType.Pathch), (patch.Version, patch.PackerType));
        Assert.Equal(["paddle.png"], patch.vfsFiles!.Keys);
        // Reads the file back out of the patch to make sure it holds the new image and not the old
        // one.
        Assert.Equal(paddle2, patch.Read("paddle.png"));
    }

    [Fact]
    public void Keygen_keeps_an_existing_key_unless_forced()
    {
        Key();
        Assert.Equal(1, _tool.Run("keygen", "-o", _tool.PathOf("keys")));
        Assert.Contains("--force", _tool.Error);
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"), "--force");
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:")]
    [InlineData("127.0.0.2", "http://127.0.0.2:")]
    public async Task Serve_answers_ranges_of_files_without_an_extension_and_logs_each_request(string? address, string urlStart)
    {
        var root = _tool.Folder("cdn", ("Android/vfs/Dll_Packer_1_x", ToolRun.Noise(1000, 1)));
        var log = new StringWriter();
        // Port 0 lets the system choose a free port, so tests that run in parallel do not collide.
        // The real URL is known only after StartAsync.
        await using var app = ServeCommand.Build(root, 0, log, address: address == null ? null : IPAddress.Parse(address));
        await app.StartAsync();
        var url = LoopbackWebApp.BaseUrl(app);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url + "/Android/vfs/Dll_Packer_1_x");
        // A range with a start and no end asks for everything from byte 900, which is the last 100
        // of the 1000 bytes.
        request.Headers.Range = new RangeHeaderValue(900, null);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(ToolRun.Noise(1000, 1)[900..], await response.Content.ReadAsByteArrayAsync());
        Assert.StartsWith(urlStart, url, StringComparison.Ordinal);
        // The server logs a request once its answer is out, which the client may see first.
        const string line = "GET /Android/vfs/Dll_Packer_1_x Range: bytes=900- -> 206 100 bytes";
        // Waits in steps of 10 ms for about 5 s at most and stops as soon as the line is there.
        // The check after the loop then fails with the log text if it never came.
        for (var waited = 0; waited < 5000 && !log.ToString().Contains(line, StringComparison.Ordinal); waited += 10)
        {
            await Task.Delay(10);
        }
        Assert.Contains(line, log.ToString());
    }

    [Fact]
    public async Task Serve_with_a_rate_sends_each_answer_whole_but_no_faster_than_the_rate()
    {
        var body = ToolRun.Noise(12_000, 3);
        var root = _tool.Folder("cdn", ("Android/vfs/Res_Packer_1_x", body));
        await using var app = ServeCommand.Build(root, 0, new StringWriter(), bytesPerSecond: 20_000);
        await app.StartAsync();
        using var http = new HttpClient();
        // The watch starts before the request, so connection time can only lengthen the measured
        // time and never cause a false failure.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var received = await http.GetByteArrayAsync(LoopbackWebApp.BaseUrl(app) + "/Android/vfs/Res_Packer_1_x");

        // 12,000 bytes at 20,000 a second cannot all be sent in less than 0.6 s (a slice may go out at once).
        Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.5), $"took only {watch.Elapsed}");
        Assert.Equal(body, received);
    }

    /// <summary>
    /// Each verb must show its usage line and also appear in the general help, so a new verb has to
    /// be added in both places.
    /// </summary>
    [Theory]
    [InlineData("publish", "Usage: gameshell publish CDN_DIR")]
    [InlineData("serve", "Usage: gameshell serve CDN_DIR [--port P]")]
    [InlineData("keygen", "Usage: gameshell keygen -o DIR")]
    [InlineData("sign", "Usage: gameshell sign MANIFEST --key FILE")]
    public void Each_new_verb_has_help_and_is_listed(string verb, string usage)
    {
        _tool.Ok(verb, "--help");
        Assert.Contains(usage, _tool.Out);
        _tool.Ok("--help");
        Assert.Contains("  " + verb, _tool.Out);
    }
}
