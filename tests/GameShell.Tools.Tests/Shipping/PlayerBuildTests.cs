/*
 * Checks the player builds that PlayerBuilds publishes once per run. One test inspects each
 * platform's folder and zip, one starts the Linux build against a CDN on loopback, and one
 * publishes for an unsupported platform and expects a refusal. The builds are shared with other
 * test classes that may run at the same time, so tests only read them and write under names of
 * their own in the fixture's folder.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Shipping;

[RunsInParallel]
public sealed class PlayerBuildTests
{
    /// <summary>
    /// The fixture's constructor does the publishing, so a failed publish shows up here, before a
    /// test's own checks.
    /// </summary>
    private readonly PlayerBuilds _builds = RunFixture.Get<PlayerBuilds>();

    /// <summary>
    /// The last column must match a text that ExecutableFormat.Of returns.
    /// </summary>
    public static TheoryData<string, string, string, string> Platforms => new()
    {
        { "linux-x64", "HelloGame", "libraylib.so", "ELF x64" },
        { "win-x64", "HelloGame.exe", "raylib.dll", "PE x64" },
        { "osx-arm64", "HelloGame", "libraylib.dylib", "Mach-O arm64" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Each_platform_gets_its_launcher_window_library_precompiled_shell_app_build_and_zip(string rid, string launcher, string library, string format)
    {
        var output = _builds.Output(rid);

        Assert.Equal(format, ExecutableFormat.Of(Path.Combine(output, launcher)));
        Assert.Equal(format, ExecutableFormat.Of(Path.Combine(output, library)));
        // HasMachOCodeSignature reads load commands without checking the file's format, so it runs
        // only after Of has confirmed Mach-O.
        if (format.StartsWith("Mach-O", StringComparison.Ordinal))
        {
            Assert.True(ExecutableFormat.HasMachOCodeSignature(Path.Combine(output, launcher)), "the macOS launcher is not signed");
            Assert.True(ExecutableFormat.HasMachOCodeSignature(Path.Combine(output, library)), "the macOS window library is not signed");
        }
        using (var shell = new PEReader(File.OpenRead(Path.Combine(output, "GameShell.App.dll"))))
        {
            // The managed native header is empty in a plain IL assembly and filled in a ReadyToRun
            // one.
            Assert.True(shell.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"GameShell.App.dll of {rid} is not ReadyToRun");
        }
        // The app build as it is, but the development timeline stays only in the build asked for it.
        var source = GameShell.Tools.Shell.AppBuildConfig.Read(_builds.App).Config;
        var published = GameShell.Tools.Shell.AppBuildConfig.Read(Path.Combine(output, "app")).Config;
        // If the sample had no timeline, its absence from the published builds would prove
        // nothing.
        Assert.True(source["Timeline"]!.GetValue<bool>());
        Assert.Equal(rid == PlayerBuilds.TimelineRid, published["Timeline"]!.GetValue<bool>());
        // Only Timeline may differ, so the copy takes the expected value and everything else, the
        // public key included, must match the source.
        var expected = source.DeepClone();
        expected["Timeline"] = rid == PlayerBuilds.TimelineRid;
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(expected, published), $"the published AppConfig is {published.ToJsonString()}");
        // Culture data stays on unless the build asks to run without it.
        var runtimeConfig = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(output, "HelloGame.runtimeconfig.json")))!;
        // A missing property gives null, which counts as false here, so only the win-x64 build has
        // to set it.
        Assert.Equal(rid == PlayerBuilds.InvariantRid, runtimeConfig["runtimeOptions"]!["configProperties"]!["System.Globalization.Invariant"]?.GetValue<bool>() == true);
        // Self-contained: the runtime is in the folder, so players need no .NET installed.
        Assert.True(File.Exists(Path.Combine(output, "System.Private.CoreLib.dll")), $"{rid} lacks the runtime");
        Assert.Empty(Directory.EnumerateFiles(output, "*.pdb", SearchOption.AllDirectories));
        using var zip = ZipFile.OpenRead(output + ".zip");
        // GetEntry returns null unless the launcher lies at the zip's root.
        var zipped = zip.GetEntry(launcher);
        Assert.NotNull(zipped);
        Assert.Contains(zip.Entries, e => e.FullName == "app/scene.json");
        // A zip entry keeps the Unix mode in the upper 16 bits of its external attributes. Mode
        // 0755, for example, contains the owner's execute bit 0100.
        if (!launcher.EndsWith(".exe", StringComparison.Ordinal))
        {
            // Unzipped on Linux or macOS, the launcher must still be executable.
            Assert.True(((UnixFileMode)(zipped.ExternalAttributes >> 16)).HasFlag(UnixFileMode.UserExecute), $"{launcher} is not executable in the zip");
        }
    }

    [Fact]
    public void The_linux_build_starts_up_in_a_window_against_a_loopback_cdn()
    {
        var launcher = Path.Combine(_builds.Output("linux-x64"), "HelloGame");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var log = _builds.Tool.PathOf("linux.log");
        // Without --data the launcher keeps the game's data in a per-user folder named after it.
        var userData = _builds.Tool.PathOf("user-data");
        // Redirects the per-user folder into the test's own, so the run neither reads nor changes
        // the real user's data.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = userData };

        // Without a display the launcher runs under xvfb-run, whose -a picks a free display
        // number. StartUp supplies args: the CDN's address, the log and the frame limit that ends
        // the run.
        var (code, output, requests) = _builds.StartUp(args => string.IsNullOrEmpty(display)
            ? ChildRun.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", launcher, .. args], _builds.Tool.Root, environment)
            : ChildRun.Run(launcher, args, _builds.Tool.Root, environment), log);

        Assert.True(code == 0, output);
        Assert.Contains("HelloGame running from Dll pack version 1", File.ReadAllText(log));
        // The request shows that the pack was downloaded from the CDN, which the log line alone
        // doesn't tell.
        Assert.Contains(requests, p => p.StartsWith("/Android/vfs/Dll_Packer_1_", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(userData, "HelloGame", "vfs", VFSPackerNames.Dll)), "the pack is not in the game's own data folder");
    }

    [Fact]
    public void Publishing_refuses_a_platform_the_shell_has_no_window_library_for_and_leaves_no_output()
    {
        var output = _builds.Tool.PathOf("player-none");

        Assert.Equal(2, _builds.Tool.Run("app", "publish", "--app", _builds.App, "--rid", "freebsd-x64", "-o", output, "--shell", PlayerBuilds.ShellBuild));

        Assert.Contains("no window library for --rid freebsd-x64", _builds.Tool.Error);
        // The error must also name a platform that does work.
        Assert.Contains("linux-x64", _builds.Tool.Error);
        // The refusal must leave no folder behind, not even an empty one.
        Assert.False(Directory.Exists(output));
    }
}
