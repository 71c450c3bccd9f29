using System.Text;
using GameShell.TestSupport;

namespace GameShell.Tests.Driver.Platform;

[Collection(ShellProcessCollection.Name)]
public sealed class PlatformAndroidTests : IDisposable
{
    private const string Packaged = "jar:file:///data/app/game.apk!/assets";

    private readonly StandInAssets _assets = new();
    private readonly LogCapture _log = new();
    private readonly string _dir = TestTemp.NewFolder("android");

    public void Dispose()
    {
        _log.Dispose();
        _assets.Dispose();
        TestTemp.Delete(_dir);
    }

    /// <summary>
    /// Backslashes are turned into slashes, also right after the packaged root. A path outside that
    /// root keeps all its folders and loses one leading slash only, so "//twice" becomes "/twice".
    /// </summary>
    [Theory]
    [InlineData(Packaged + "/Dll.bytes", "Dll.bytes")]
    [InlineData(Packaged + "/vfs/Dll", "vfs/Dll")]
    [InlineData(@"vfs\sub\Dll", "vfs/sub/Dll")]
    [InlineData(Packaged + @"\vfs\Dll", "vfs/Dll")]
    [InlineData("/sdcard/other/Dll", "sdcard/other/Dll")]
    [InlineData("//twice", "/twice")]
    public void GetStreamPath_drops_the_packaged_directory_and_one_leading_slash(string filePath, string assetPath)
    {
        Assert.Equal(assetPath, new Platform_Android(Packaged).GetStreamPath(filePath));
    }

    [Fact]
    public void Construction_takes_the_activity_and_its_asset_manager()
    {
        var platform = new Platform_Android(Packaged);

        Assert.Same(_assets.AssetManager, platform.assetManager);
        Assert.NotNull(platform.javaObject);
    }

    [Fact]
    public void Exists_opens_the_asset_and_closes_and_releases_the_stream()
    {
        _assets.Files["vfs/Dll"] = [1, 2, 3];
        var platform = new Platform_Android(Packaged);

        Assert.True(platform.Exists(Packaged + "/vfs/Dll"));
        Assert.False(platform.Exists(Packaged + "/vfs/Lua"));
        // Two checks leave one stream because the missing asset never yields one; the stream of
        // the asset found must be closed once and disposed.
        var stream = Assert.Single(_assets.Streams);
        Assert.Single(stream.CallsOf("close"));
        Assert.True(stream.Disposed);
    }

    /// <summary>
    /// A stream may return fewer bytes than asked for, so the reader has to loop: at 7 bytes a
    /// read, 100 bytes take 15 reads, the last giving 2.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(7)]
    [InlineData(1)]
    public void ReadAllBytes_returns_the_whole_asset_however_the_stream_splits_its_reads(int chunk)
    {
        var content = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        _assets.Files["vfs/Dll"] = content;
        _assets.ReadChunk = chunk;
        var platform = new Platform_Android(Packaged);

        Assert.Equal(content, platform.ReadAllBytes(Packaged + "/vfs/Dll"));
        Assert.All(_assets.Streams, s => Assert.True(s.Disposed && s.CallsOf("close").Any()));
    }

    [Fact]
    public void A_missing_asset_reads_as_nothing_and_a_failed_read_logs_an_error()
    {
        _assets.Files["config.json"] = Encoding.UTF8.GetBytes("{\"名称\":1}");
        var platform = new Platform_Android(Packaged);

        Assert.Equal("{\"名称\":1}", platform.ReadAllText(Packaged + "/config.json"));
        // A missing asset gives null as bytes but an empty string as text, and neither counts as
        // an error.
        Assert.Null(platform.ReadAllBytes(Packaged + "/missing"));
        Assert.Equal("", platform.ReadAllText(Packaged + "/missing"));
        Assert.Empty(_log.Errors);

        // Set only after the good reads, so the single error logged must come from the read below.
        _assets.FailReads = true;

        Assert.Null(platform.ReadAllBytes(Packaged + "/config.json"));
        Assert.Equal(["Platform_Android read error,message = java.io.IOException: read failed"], _log.Errors);
        // The stream whose read failed must be closed and disposed as well, not just those read to
        // the end.
        Assert.All(_assets.Streams, s => Assert.True(s.Disposed && s.CallsOf("close").Any()));
    }

    [Fact]
    public void Copy_fetches_the_packaged_path_and_replaces_an_existing_target_only_when_asked()
    {
        using var server = LoopbackHttpServer.Start();
        var packaged = server.UrlFor("/assets");
        server.Serve("/assets/vfs/Dll", [9, 8, 7]);
        // Copy needs the asset here to get as far as the request; the bytes it writes come from
        // the server.
        _assets.Files["vfs/Dll"] = [9, 8, 7];
        var platform = new Platform_Android(packaged);
        var target = Path.Combine(_dir, "vfs", "Dll");

        // The target's "vfs" folder has not been made by the test, so Copy has to create it.
        platform.Copy(packaged + "/vfs/Dll", target, overwrite: true);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(target));

        // A content unlike the asset's shows whether the next copy left the target alone or
        // replaced it.
        File.WriteAllBytes(target, [1]);
        platform.Copy(packaged + "/vfs/Dll", target, overwrite: false);
        Assert.Equal([1], File.ReadAllBytes(target));

        platform.Copy(packaged + "/vfs/Dll", target, overwrite: true);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(target));
        // The flag at the end of each line tells whether the target existed beforehand, not the
        // overwrite argument: the first copy asks to overwrite and logs False.
        Assert.Equal(
            [
                $"[debug]Copy start sFilePath = {packaged}/vfs/Dll dFilePath = {target}, False",
                $"[debug]Copy start sFilePath = {packaged}/vfs/Dll dFilePath = {target}, True",
                $"[debug]Copy start sFilePath = {packaged}/vfs/Dll dFilePath = {target}, True",
            ],
            _log.Infos);
        // Three copies but two requests: the one that may not overwrite stops before it sends
        // anything.
        Assert.Equal(2, server.RequestsTo("/assets/vfs/Dll").Count);
        // The target is the only file in its folder, so no temporary download is left beside it.
        Assert.Equal(["Dll"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Copy_of_a_missing_asset_logs_its_first_line_only_and_sends_nothing()
    {
        using var server = LoopbackHttpServer.Start();
        var packaged = server.UrlFor("/assets");
        var platform = new Platform_Android(packaged);
        var target = Path.Combine(_dir, "Dll");
        File.WriteAllBytes(target, [5]);

        platform.Copy(packaged + "/vfs/Dll", target, overwrite: true);

        Assert.Equal([$"[debug]Copy start sFilePath = {packaged}/vfs/Dll dFilePath = {target}, True"], _log.Infos);
        Assert.Empty(_log.Errors);
        Assert.Empty(server.Requests);
        Assert.Equal([5], File.ReadAllBytes(target));
    }

    [Fact]
    public void A_copy_that_times_out_logs_a_connection_error_and_keeps_the_old_target()
    {
        using var server = LoopbackHttpServer.Start();
        var packaged = server.UrlFor("/assets");
        // The server sends 1024 of 4096 bytes and then stalls for 10 seconds, so the copy has to
        // give up part way.
        server.Serve("/assets/vfs/Dll", new byte[4096]).Always = ServeFault.StallAfter(1024, TimeSpan.FromSeconds(10));
        _assets.Files["vfs/Dll"] = [0];
        var platform = new Platform_Android(packaged);
        var target = Path.Combine(_dir, "Dll");
        File.WriteAllBytes(target, [5]);

        platform.Copy(packaged + "/vfs/Dll", target, overwrite: true);

        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("[Platform_Android] copy error = ", error);
        // The partial download must neither replace the old content nor stay behind as a second
        // file.
        Assert.Equal([5], File.ReadAllBytes(target));
        Assert.Equal(["Dll"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Unlike a timeout, a 404 leaves no error in the log; the absent target is the sign that
    /// nothing was copied.
    /// </summary>
    [Fact]
    public void An_http_error_is_not_reported_and_copies_nothing()
    {
        using var server = LoopbackHttpServer.Start();
        var packaged = server.UrlFor("/assets");
        server.Serve("/assets/vfs/Dll", [1]).Always = ServeFault.Status(404);
        // Without this entry Copy would stop at the missing asset and never meet the 404.
        _assets.Files["vfs/Dll"] = [1];
        var platform = new Platform_Android(packaged);
        var target = Path.Combine(_dir, "Dll");

        platform.Copy(packaged + "/vfs/Dll", target, overwrite: true);

        Assert.Empty(_log.Errors);
        Assert.False(File.Exists(target));
    }
}
