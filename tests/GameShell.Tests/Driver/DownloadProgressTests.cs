using System.Security.Cryptography;
using System.Text;
using GameShell.TestSupport;
using GameShell.Tests.UI.Loading;

namespace GameShell.Tests.Driver;

/// <summary>The first loading view during a real pack download, on the sample app's scene and a loopback CDN.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DownloadProgressTests
{
    [Fact]
    public void A_pack_download_shows_its_received_bytes_of_the_manifest_size_and_clears_the_line_when_done()
    {
        const int size = 3 * 1024 * 1024;
        var pack = RandomNumberGenerator.GetBytes(size);
        var md5 = Convert.ToHexStringLower(MD5.HashData(pack));
        var manifest = Encoding.UTF8.GetBytes($$"""
            {"Packers":[{"PackName":"Dll","Version":1,"SplitCount":0,"Name":"Dll_Packer_1","Size":{{size}},"MD5":"{{md5}}"}],"Patchs":[]}
            """);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(RepoPaths.Root, "samples", "dev-keys", "DEVELOPMENT-ONLY.manifest-signing.key.pem")));
        using var server = LoopbackHttpServer.Start();
        server.Serve("/Android/config/ResVersionConfig.json", manifest);
        server.Serve("/Android/config/ResVersionConfig.json.sig", Encoding.ASCII.GetBytes(ResVersionSignature.Sign(key, manifest)));
        // A third of the pack, then nothing for a while: the line shows the download part way.
        server.Serve("/Android/vfs/Dll_Packer_1_" + md5, pack).Then(ServeFault.StallAfter(size / 3, TimeSpan.FromSeconds(30)));
        using var scene = new LoadingScene();
        scene.Engine.Preferences.SetString(GameShell.Driver.AdvanceServiceUrlKey, server.BaseUrl);
        var view = DriverLoadView.Instance;

        Assert.True(scene.RunUntil(() => view.DownInfo.Contains("1.0 MB / 3.0 MB", StringComparison.Ordinal)), $"the line reads \"{view.DownInfo}\"");

        Assert.Matches(@"^下载中 33%  1\.0 MB / 3\.0 MB  [0-9.]+ (B|KB|MB)/s$", view.DownInfo);
        Assert.StartsWith("downloading vfs/Dll_Packer_1 from the CDN, attempt 1", GameShell.Driver.inst!.Startup.Describe(), StringComparison.Ordinal);
        // The stall restarts the attempt, which fetches it all; the bytes are no real pack, so the
        // start-up fails on them (an error), but the line is gone once the download is.
        Assert.True(scene.RunUntil(() => scene.Errors.Count > 0 || scene.Log.Errors.Count > 0, seconds: 30));
        Assert.Equal("", view.DownInfo);
    }
}
