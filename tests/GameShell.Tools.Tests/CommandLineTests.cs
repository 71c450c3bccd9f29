/*
 * Asks the tool and the shell, the latter as a child dotnet process, for their versions and
 * compares what one pattern takes from both outputs.
 */
using System.Text.RegularExpressions;
using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests;

/// <summary>The version the tool and its shell print.</summary>
[GameShell.TestSupport.RunsInParallel]
public sealed partial class CommandLineTests : IDisposable
{
    private readonly ToolRun _tool = new();

    public void Dispose() => _tool.Dispose();

    [Fact]
    public void The_tool_and_the_shell_it_runs_print_the_same_version()
    {
        _tool.Ok("--version");
        var tool = VersionLine().Match(_tool.Out);

        var (code, output) = ChildRun.Run("dotnet", [Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--version"], _tool.Root);

        Assert.True(tool.Success, _tool.Out);
        Assert.Equal("gameshell", tool.Groups[1].Value);
        Assert.Equal(0, code);
        var shell = VersionLine().Match(output);
        Assert.True(shell.Success, output);
        Assert.Equal(("GameShell", tool.Groups[2].Value), (shell.Groups[1].Value, shell.Groups[2].Value));
    }

    /// <summary>
    /// Group 1 is the program name and group 2 the version with any suffix: "gameshell 1.2.3-rc"
    /// gives "gameshell" and "1.2.3-rc". A second line of text makes the match fail.
    /// </summary>
    [GeneratedRegex(@"^(\S+) (\d+\.\d+\.\d+\S*)\r?\n$")]
    private static partial Regex VersionLine();
}
