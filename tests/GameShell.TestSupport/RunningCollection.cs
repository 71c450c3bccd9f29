namespace GameShell.TestSupport;

/// <summary>
/// The test collection whose code is running here (collections may run at the same time, each in
/// a flow of its own): its name, whether it runs alone, and whether one of its tests is running.
/// </summary>
internal sealed class RunningCollection(string name, bool runsAlone)
{
    private static readonly AsyncLocal<RunningCollection?> s_current = new();

    /// <summary>The collection of the code running now; none outside the collections (and while a run fixture is made).</summary>
    public static RunningCollection? Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }

    public string Name { get; } = name;

    /// <summary>No other collection that could use the process's runtimes runs beside it.</summary>
    public bool RunsAlone { get; } = runsAlone;

    public bool InTest { get; set; }
}
