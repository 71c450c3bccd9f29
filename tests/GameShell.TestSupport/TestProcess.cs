namespace GameShell.TestSupport;

/// <summary>
/// The one way tests reset process-wide state: the engine layer's and the shell's statics, plus the
/// resets other assemblies add (an assembly whose sources a test project compiles in cannot be
/// referenced from here, so its tests add their reset with <see cref="AddState"/>).
/// </summary>
public static class TestProcess
{
    private static readonly List<(Action Reset, Func<IEnumerable<string>> LeftOver)> s_added = [];

    /// <summary>
    /// Adds a reset and its check to every <see cref="Reset"/> and <see cref="LeftOver"/> of this
    /// process; call it from the test assembly's module initializer.
    /// </summary>
    public static void AddState(Action reset, Func<IEnumerable<string>> leftOver)
    {
        lock (s_added)
        {
            s_added.Add((reset, leftOver));
        }
    }

    /// <summary>Every static back as a new process has it; live downloads and mounted packs are closed.</summary>
    public static void Reset()
    {
        ShellState.ResetForTests();
        GameShell.Platform.PlatformState.ResetForTests();
        foreach (var (reset, _) in Added())
        {
            reset();
        }
    }

    /// <summary>What is set now that a new process would not have, one line per item.</summary>
    public static IReadOnlyList<string> LeftOver() =>
        [
            .. ShellState.LeftOverForTests(),
            .. GameShell.Platform.PlatformState.LeftOverForTests(),
            .. Added().SelectMany(a => a.LeftOver()),
        ];

    private static (Action Reset, Func<IEnumerable<string>> LeftOver)[] Added()
    {
        lock (s_added)
        {
            return [.. s_added];
        }
    }
}
