namespace GameShell.Tools.Tests.Shipping;

/// <summary>The Windows player build's start-up under wine, beside the other platforms' tests on the same builds.</summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class WindowsPlayerBuildTests(WinePrefix wine) : IClassFixture<WinePrefix>
{
    [Fact]
    public void The_windows_build_starts_up_headless_under_wine_against_a_loopback_cdn()
    {
        var builds = GameShell.TestSupport.RunFixture.Get<PlayerBuilds>();
        // Wine's cryptography has no ECDSA P-256 key import, so there the shell cannot check the
        // manifest's signature and refuses it; this app build carries no key, and takes it unchecked.
        var app = builds.Tool.PathOf("app-unsigned");
        PlayerBuilds.CopyTree(builds.App, app);
        var config = GameShell.Tools.Shell.AppBuildConfig.Read(app);
        config.Config.Remove(nameof(AppConfig.ResVersionPublicKey));
        config.Save();
        var launcher = Path.Combine(builds.Output("win-x64"), "HelloGame.exe");
        var log = builds.Tool.PathOf("windows.log");

        try
        {
            var (code, output, requests) = builds.StartUp(args => ChildRun.Run(WinePrefix.WinePath,
                [launcher, "--app", app, "--headless", "--data", builds.Tool.PathOf("windows-data"), .. args], builds.Tool.Root, wine.Environment), log);

            Assert.True(code == 0, output);
            Assert.Contains("HelloGame running from Dll pack version 1", File.ReadAllText(log));
            Assert.Contains(requests, p => p.StartsWith("/Android/vfs/Dll_Packer_1_", StringComparison.Ordinal));
        }
        finally
        {
            wine.StopServer();
        }
    }
}
