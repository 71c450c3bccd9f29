using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests.Startup;

/// <summary>The app asked for a window where no display can be reached: it ends with the reason, not in a crash of the window library.</summary>
[GameShell.TestSupport.RunsInParallel]
public sealed class NoDisplayTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData(":4093")]
    public void Without_a_display_the_app_says_so_and_exits_with_its_failure_code(string? display)
    {
        var app = _rig.WriteAppBuild(_rig.AppConfig(UpdateType.None));

        var (code, output) = ChildRun.Run("dotnet",
            [Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--app", app, "--data", _rig.DataDir, "--frames", "5"],
            _rig.Tool.Root, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromMinutes(2));

        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("The window could not be opened (is there a display? try xvfb-run or --headless).", output);
    }
}
