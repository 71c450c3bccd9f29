namespace GameShell.TestSupport;

/// <summary>Places in the source tree, found from the test's output folder.</summary>
public static class RepoPaths
{
    /// <summary>The folder holding GameShell.sln.</summary>
    /// <exception cref="DirectoryNotFoundException">The tests do not run from inside the source tree.</exception>
    public static string Root { get; } = FindRoot();

    /// <summary>The sample app build (samples/app).</summary>
    public static string SampleApp => Path.Combine(Root, "samples", "app");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"No GameShell.sln above {AppContext.BaseDirectory}.");
    }
}
