using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Shipping;

/// <summary>
/// A wine prefix set up before the Windows player build runs in it (a new prefix is otherwise set
/// up in the background of the first program, racing it); made while the player builds are made.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    public const string WinePath = "/usr/bin/wine";

    private readonly string _folder = TestTemp.NewFolder("wine");

    public WinePrefix()
    {
        Assert.True(File.Exists(WinePath), "wine is missing: ./test.sh installs it (apt-get install wine wine64)");
        Environment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Path.Combine(_folder, "prefix"),
            ["WINEDEBUG"] = "-all",
            // No browser add-on, menu entries or crash debugger: a failure ends the program
            // instead of waiting for a person at a dialog.
            ["WINEDLLOVERRIDES"] = "mshtml=;winemenubuilder.exe=d;winedbg.exe=d",
        };
        var (booted, output) = ChildRun.Run(WinePath, ["wineboot", "--init"], _folder, Environment, TimeSpan.FromMinutes(2));
        Assert.True(booted == 0, output);
        ChildRun.Run("wineserver", ["-w"], _folder, Environment);
    }

    /// <summary>What a program run in the prefix needs in its environment.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>Stops the prefix's wine server, which outlives its programs by a few seconds and would hold the folder.</summary>
    public void StopServer() => ChildRun.Run("wineserver", ["-k"], _folder, Environment);

    public void Dispose()
    {
        StopServer();
        TestTemp.Delete(_folder);
    }
}
