namespace GameShell.TestSupport;

/// <summary>
/// Temporary folders of tests, each named "gameshell-NAME-*" and remembered, so the test run can
/// tell a test that leaves one behind, or makes one again after it was removed.
/// </summary>
public static class TestTemp
{
    private static readonly List<(string Path, bool ByTest)> s_folders = [];
    private static bool s_inTest;

    /// <summary>A new empty folder in the temp directory.</summary>
    public static string NewFolder(string name)
    {
#pragma warning disable RS0030 // The one place tests make temporary folders.
        var path = Directory.CreateTempSubdirectory("gameshell-" + name + "-").FullName;
#pragma warning restore RS0030
        lock (s_folders)
        {
            s_folders.Add((path, s_inTest));
        }
        return path;
    }

    /// <summary>Removes <paramref name="path"/> and all below it; a folder already gone is fine.</summary>
    public static void Delete(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    /// <summary>Folders made from now on belong to a test (others to a fixture, which may keep them across tests).</summary>
    internal static void TestStarting()
    {
        lock (s_folders)
        {
            s_inTest = true;
        }
    }

    /// <summary>
    /// Ends the test: the folders that tests made and that exist now (its own left behind, or one
    /// of an earlier test made again), removed so the next test is not blamed.
    /// </summary>
    internal static IReadOnlyList<string> TestFinished()
    {
        lock (s_folders)
        {
            s_inTest = false;
            return RemoveExisting(s_folders.Where(f => f.ByTest));
        }
    }

    /// <summary>Every folder still there at the end of the run, fixtures' included, removed.</summary>
    internal static IReadOnlyList<string> RunFinished()
    {
        lock (s_folders)
        {
            return RemoveExisting(s_folders);
        }
    }

    private static List<string> RemoveExisting(IEnumerable<(string Path, bool ByTest)> folders)
    {
        var left = folders.Select(f => f.Path).Where(Directory.Exists).ToList();
        foreach (var path in left)
        {
            try
            {
                Delete(path);
            }
            catch (IOException)
            {
                // Reported as left either way.
            }
        }
        return left;
    }
}
