using System.Net;
using System.Net.Http.Headers;
using GameShell.TestSupport;
using GameShell.Tools.Commands;
using Microsoft.AspNetCore.Builder;

namespace GameShell.Tools.Tests;

public sealed class PublishServeTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    private string Key()
    {
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"));
        return _tool.PathOf("keys/" + KeygenCommand.PrivateKeyFileName);
    }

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
        Assert.Equal(["Dll_Packer_1", "Dll_Packer_2"], manifest.Packers!.Select(p => p.Name));
        Assert.Equal("Dll_Patch_1_2", Assert.Single(manifest.Patchs!).Name);
        Assert.True(File.Exists(Path.Combine(cdn, "Android", "vfs", "Dll_Patch_1_2_" + manifest.Patchs![0].MD5)));
        Assert.True(ResVersionSignature.Verify(File.ReadAllText(_tool.PathOf("keys/" + KeygenCommand.PublicKeyFileName)),
            File.ReadAllBytes(manifestPath), File.ReadAllText(manifestPath + ".sig"), out var reason), reason);
    }

    [Theory]
    [InlineData("same version", "already published")]
    [InlineData("missing key", "does not exist")]
    public void Wrong_publishing_is_refused_and_leaves_the_manifest_as_it_was(string what, string message)
    {
        var key = Key();
        var cdn = _tool.PathOf("cdn");
        _tool.Ok("publish", cdn, "--assembly", Game("One"), "--version", "1", "--key", key);
        var manifestPath = Path.Combine(cdn, "Android", "config", "ResVersionConfig.json");
        var before = File.ReadAllText(manifestPath);

        var code = _tool.Run("publish", cdn, "--assembly", Game("Two"), "--version", what == "same version" ? "1" : "2",
            "--key", what == "missing key" ? _tool.PathOf("nokey.pem") : key);

        Assert.Equal(1, code);
        Assert.Contains(message, _tool.Error);
        Assert.Equal(before, File.ReadAllText(manifestPath));
    }

    [Fact]
    public void Keygen_keeps_an_existing_key_unless_forced()
    {
        Key();
        Assert.Equal(1, _tool.Run("keygen", "-o", _tool.PathOf("keys")));
        Assert.Contains("--force", _tool.Error);
        _tool.Ok("keygen", "-o", _tool.PathOf("keys"), "--force");
    }

    [Fact]
    public async Task Serve_answers_ranges_of_files_without_an_extension_and_logs_each_request()
    {
        var root = _tool.Folder("cdn", ("Android/vfs/Dll_Packer_1_x", ToolRun.Noise(1000, 1)));
        var log = new StringWriter();
        await using var app = ServeCommand.Build(root, 0, log);
        await app.StartAsync();
        var url = LoopbackWebApp.BaseUrl(app);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, url + "/Android/vfs/Dll_Packer_1_x");
        request.Headers.Range = new RangeHeaderValue(900, null);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(ToolRun.Noise(1000, 1)[900..], await response.Content.ReadAsByteArrayAsync());
        Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
        Assert.Contains("GET /Android/vfs/Dll_Packer_1_x Range: bytes=900- -> 206 100 bytes", log.ToString());
    }

    [Theory]
    [InlineData("publish", "Usage: gameshell publish CDN_DIR")]
    [InlineData("serve", "Usage: gameshell serve CDN_DIR --port P")]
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
