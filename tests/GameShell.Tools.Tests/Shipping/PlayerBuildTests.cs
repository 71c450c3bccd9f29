using System.IO.Compression;
using System.Reflection.PortableExecutable;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Shipping;

public sealed class PlayerBuildTests(PlayerBuilds builds) : IClassFixture<PlayerBuilds>
{
    private const string WinePath = "/usr/bin/wine";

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
        var output = builds.Output(rid);

        Assert.Equal(format, ExecutableFormat.Of(Path.Combine(output, launcher)));
        Assert.Equal(format, ExecutableFormat.Of(Path.Combine(output, library)));
        if (format.StartsWith("Mach-O", StringComparison.Ordinal))
        {
            Assert.True(ExecutableFormat.HasMachOCodeSignature(Path.Combine(output, launcher)), "the macOS launcher is not signed");
            Assert.True(ExecutableFormat.HasMachOCodeSignature(Path.Combine(output, library)), "the macOS window library is not signed");
        }
        using (var shell = new PEReader(File.OpenRead(Path.Combine(output, "GameShell.App.dll"))))
        {
            Assert.True(shell.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"GameShell.App.dll of {rid} is not ReadyToRun");
        }
        // The app build as it is, but the development timeline stays only in the build asked for it.
        var source = GameShell.Tools.Shell.AppBuildConfig.Read(builds.App).Config;
        var published = GameShell.Tools.Shell.AppBuildConfig.Read(Path.Combine(output, "app")).Config;
        Assert.True(source["Timeline"]!.GetValue<bool>());
        Assert.Equal(rid == PlayerBuilds.TimelineRid, published["Timeline"]!.GetValue<bool>());
        var expected = source.DeepClone();
        expected["Timeline"] = rid == PlayerBuilds.TimelineRid;
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(expected, published), $"the published AppConfig is {published.ToJsonString()}");
        // Self-contained: the runtime is in the folder, so players need no .NET installed.
        Assert.True(File.Exists(Path.Combine(output, "System.Private.CoreLib.dll")), $"{rid} lacks the runtime");
        Assert.Empty(Directory.EnumerateFiles(output, "*.pdb", SearchOption.AllDirectories));
        using var zip = ZipFile.OpenRead(output + ".zip");
        var zipped = zip.GetEntry(launcher);
        Assert.NotNull(zipped);
        Assert.Contains(zip.Entries, e => e.FullName == "app/scene.json");
        if (!launcher.EndsWith(".exe", StringComparison.Ordinal))
        {
            // Unzipped on Linux or macOS, the launcher must still be executable.
            Assert.True(((UnixFileMode)(zipped.ExternalAttributes >> 16)).HasFlag(UnixFileMode.UserExecute), $"{launcher} is not executable in the zip");
        }
    }

    [Fact]
    public void The_linux_build_starts_up_in_a_window_against_a_loopback_cdn()
    {
        var launcher = Path.Combine(builds.Output("linux-x64"), "HelloGame");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var log = builds.Tool.PathOf("linux.log");
        // Without --data the launcher keeps the game's data in a per-user folder named after it.
        var userData = builds.Tool.PathOf("user-data");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = userData };

        var (code, output, requests) = StartUp(args => string.IsNullOrEmpty(display)
            ? ChildRun.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", launcher, .. args], builds.Tool.Root, environment)
            : ChildRun.Run(launcher, args, builds.Tool.Root, environment), log);

        Assert.True(code == 0, output);
        Assert.Contains("HelloGame running from Dll pack version 1", File.ReadAllText(log));
        Assert.Contains(requests, p => p.StartsWith("/Android/vfs/Dll_Packer_1_", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(userData, "HelloGame", "vfs", VFSPackerNames.Dll)), "the pack is not in the game's own data folder");
    }

    [Fact]
    public void The_windows_build_starts_up_headless_under_wine_against_a_loopback_cdn()
    {
        Assert.True(File.Exists(WinePath), "wine is missing: ./test.sh installs it (apt-get install wine wine64)");
        // Wine's cryptography has no ECDSA P-256 key import, so there the shell cannot check the
        // manifest's signature and refuses it; this app build carries no key, and takes it unchecked.
        var app = builds.Tool.PathOf("app-unsigned");
        PlayerBuilds.CopyTree(builds.App, app);
        var config = GameShell.Tools.Shell.AppBuildConfig.Read(app);
        config.Config.Remove(nameof(AppConfig.ResVersionPublicKey));
        config.Save();
        var prefix = builds.Tool.PathOf("wine");
        var environment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = prefix,
            ["WINEDEBUG"] = "-all",
            // No browser add-on, menu entries or crash debugger: a failure ends the program
            // instead of waiting for a person at a dialog.
            ["WINEDLLOVERRIDES"] = "mshtml=;winemenubuilder.exe=d;winedbg.exe=d",
        };
        var launcher = Path.Combine(builds.Output("win-x64"), "HelloGame.exe");
        var log = builds.Tool.PathOf("windows.log");

        try
        {
            // A new prefix is set up in the background of the first program otherwise, racing it.
            var (booted, bootOutput) = ChildRun.Run(WinePath, ["wineboot", "--init"], builds.Tool.Root, environment, TimeSpan.FromMinutes(2));
            Assert.True(booted == 0, bootOutput);
            ChildRun.Run("wineserver", ["-w"], builds.Tool.Root, environment);
            var (code, output, requests) = StartUp(args => ChildRun.Run(WinePath,
                [launcher, "--app", app, "--headless", "--data", builds.Tool.PathOf("windows-data"), .. args], builds.Tool.Root, environment), log);

            Assert.True(code == 0, output);
            Assert.Contains("HelloGame running from Dll pack version 1", File.ReadAllText(log));
            Assert.Contains(requests, p => p.StartsWith("/Android/vfs/Dll_Packer_1_", StringComparison.Ordinal));
        }
        finally
        {
            // The wine server outlives the program by a few seconds; it must not hold the test's folder.
            ChildRun.Run("wineserver", ["-k"], builds.Tool.Root, environment);
        }
    }

    /// <summary>Serves the fixture's CDN on loopback and runs a start-up of 900 frames against it.</summary>
    private (int Code, string Output, IReadOnlyCollection<string> Requests) StartUp(Func<string[], (int, string)> run, string log)
    {
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = LoopbackWebApp.StartStaticFolder(builds.Cdn, (c, next) =>
        {
            requests.Enqueue(c.Request.Path);
            return next(c);
        });
        var (code, output) = run(["--cdn", LoopbackWebApp.BaseUrl(server), "--log", log, "--frames", "900"]);
        return (code, output, requests);
    }

    [Fact]
    public void Publishing_refuses_a_platform_the_shell_has_no_window_library_for_and_leaves_no_output()
    {
        var output = builds.Tool.PathOf("player-none");

        Assert.Equal(2, builds.Tool.Run("app", "publish", "--app", builds.App, "--rid", "freebsd-x64", "-o", output, "--shell", PlayerBuilds.ShellBuild));

        Assert.Contains("no window library for --rid freebsd-x64", builds.Tool.Error);
        Assert.Contains("linux-x64", builds.Tool.Error);
        Assert.False(Directory.Exists(output));
    }
}
