using GameShell.Platform;

namespace GameShell.TestSupport;

/// <summary>
/// The one way tests start from a new process's state: a new <see cref="ShellRuntime"/> with its
/// engine layer, plus the runtimes other assemblies add (an assembly whose sources a test project
/// compiles in cannot be referenced from here, so its tests add theirs with <see cref="AddState"/>).
/// </summary>
public static class TestProcess
{
    private static readonly List<(Action Install, Func<IEnumerable<string>> LeftOver)> s_added = [];

    /// <summary>
    /// Adds a runtime to every <see cref="Reset"/> of this process: <paramref name="installNew"/>
    /// installs a new one, <paramref name="leftOver"/> says what the current one holds. Call it from
    /// the test assembly's module initializer.
    /// </summary>
    public static void AddState(Action installNew, Func<IEnumerable<string>> leftOver)
    {
        lock (s_added)
        {
            s_added.Add((installNew, leftOver));
        }
    }

    /// <summary>New runtimes, as a new process has them; the replaced shell runtime's live downloads and mounted packs are closed.</summary>
    /// <exception cref="InvalidOperationException">The test's collection runs beside others, which use the runtimes this would replace.</exception>
    public static void Reset()
    {
        if (RunningCollection.Current is { RunsAlone: false } collection)
        {
            throw new InvalidOperationException(
                $"The test collection \"{collection.Name}\" runs beside others, which use the process's runtimes that new ones would replace: put the test class in the assembly's serial collection.");
        }
        InstallNew();
    }

    /// <summary>New runtimes for the checked framework, which resets after a test that left state, whichever collection it is in.</summary>
    internal static void InstallNew()
    {
        ShellRuntime.Install(new ShellRuntime());
        foreach (var (install, _) in Added())
        {
            install();
        }
    }

    /// <summary>What the current runtimes hold that a new process would not, one line per item.</summary>
    public static IReadOnlyList<string> LeftOver() =>
        [
            .. ShellRuntime.Current.LeftOverForTests(),
            .. PlatformRuntime.Current.LeftOverForTests(),
            .. Added().SelectMany(a => a.LeftOver()),
        ];

    private static (Action Install, Func<IEnumerable<string>> LeftOver)[] Added()
    {
        lock (s_added)
        {
            return [.. s_added];
        }
    }
}
