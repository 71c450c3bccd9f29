/*
 * Exercises existence checks, reads and copies on real temporary files through the platform that
 * PlatformHelper currently holds. xUnit builds a new instance for each test, so each one starts
 * with an empty packaged folder, an empty data folder and its own log capture. The platform is
 * process-wide state, which is why the class joins the shell process collection instead of running
 * beside the other tests there.
 */
using GameShell.TestSupport;

namespace GameShell.Tests.Driver.Platform;

/// <summary>The desktop build's current platform, reached the way the shell reaches it.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class PlatformDesktopTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _packaged = TestTemp.NewFolder("streaming");
    private readonly string _data = TestTemp.NewFolder("data");

    public void Dispose()
    {
        _log.Dispose();
        TestTemp.Delete(_packaged);
        TestTemp.Delete(_data);
    }

    private static PlatformHelper Helper => PlatformHelper.Ins;

    [Fact]
    public void The_desktop_platform_reads_packaged_files_as_ordinary_files()
    {
        var file = Path.Combine(_packaged, "config.json");
        File.WriteAllText(file, "配置");

        Assert.IsType<Platform_Desktop>(Helper.CurrPlatform);
        Assert.True(Helper.Exists(file));
        Assert.Equal("配置", Helper.ReadAllText(file));
        Assert.False(Helper.Exists(file + ".missing"));
        // A missing file reads as null bytes but as an empty string of text, so only the byte read
        // tells it apart from an empty file.
        Assert.Null(Helper.ReadAllBytes(file + ".missing"));
        Assert.Equal("", Helper.ReadAllText(file + ".missing"));
    }

    /// <summary>
    /// Only the third row keeps the old content: the target holds 9, overwrite is off, and 9 is
    /// read back. The other rows end with the source's bytes 1, 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, new byte[] { 1, 2 })]
    [InlineData(false, true, new byte[] { 1, 2 })]
    [InlineData(true, false, new byte[] { 9 })]
    [InlineData(true, true, new byte[] { 1, 2 })]
    public void Copy_puts_a_whole_file_in_place_and_keeps_an_existing_target_unless_told_to_overwrite(
        bool targetExists, bool overwrite, byte[] expected)
    {
        var source = Path.Combine(_packaged, "vfs", "Dll");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, [1, 2]);
        // Without an existing target its "vfs" folder is absent too, so Copy has to create it.
        var target = Path.Combine(_data, "vfs", "Dll");
        if (targetExists)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, [9]);
        }

        Helper.Copy(source, target, overwrite);

        Assert.Equal(expected, File.ReadAllBytes(target));
        // The target must be the only file in its folder, so a temporary file left behind by the
        // copy would fail here.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        // The line is logged even when the copy is skipped, and its last word is whether the
        // target existed before the call.
        Assert.Equal([$"[debug]Copy start sFilePath = {source} dFilePath = {target}, {targetExists}"], _log.Infos);
    }

    [Fact]
    public void Copy_of_a_missing_packaged_file_logs_its_first_line_and_leaves_the_target_alone()
    {
        var target = Path.Combine(_data, "Dll");
        File.WriteAllBytes(target, [7]);

        Helper.Copy(Path.Combine(_packaged, "Dll"), target, overwrite: true);

        Assert.Equal([7], File.ReadAllBytes(target));
        Assert.Single(_log.Infos);
    }
}
