namespace GameShell.TestSupport;

/// <summary>
/// Temporary folders of tests, each named "gameshell-NAME-*" and remembered, so the test run can
/// tell a test that leaves one behind, or makes one again after it was removed. Test collections
/// that run at the same time each keep their own: a folder belongs to the test running in the
/// collection whose code made it.
/// </summary>
public static class TestTemp
{
    private static readonly List<(string Path, RunningCollection? ByTestOf)> s_folders = [];

    /// <summary>A new empty folder in the temp directory.</summary>
    public static string NewFolder(string name)
    {
#pragma warning disable RS0030 // The one place tests make temporary folders.
        var path = Directory.CreateTempSubdirectory("gameshell-" + name + "-").FullName;
#pragma warning restore RS0030
        lock (s_folders)
        {
            var collection = RunningCollection.Current;
            s_folders.Add((path, collection is { InTest: true } ? collection : null));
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

    /// <summary>
    /// Makes a fixture that outlives the test asking for it (<see cref="RunFixture"/>): the folders
    /// that <paramref name="make"/> creates belong to the run, not to that test.
    /// </summary>
    internal static T OutsideTests<T>(Func<T> make)
    {
        var collection = RunningCollection.Current;
        RunningCollection.Current = null;
        try
        {
            return make();
        }
        finally
        {
            RunningCollection.Current = collection;
        }
    }

    /// <summary>Folders the collection makes from now on belong to its test (others to a fixture, which may keep them across tests).</summary>
    internal static void TestStarting(RunningCollection collection)
    {
        lock (s_folders)
        {
            collection.InTest = true;
        }
    }

    /// <summary>
    /// Ends the collection's test: the folders that its tests made and that exist now (its own left
    /// behind, or one of an earlier test made again), removed so the next test is not blamed.
    /// </summary>
    internal static IReadOnlyList<string> TestFinished(RunningCollection collection)
    {
        lock (s_folders)
        {
            collection.InTest = false;
            return RemoveExisting(s_folders.Where(f => f.ByTestOf == collection));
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

    private static List<string> RemoveExisting(IEnumerable<(string Path, RunningCollection? ByTestOf)> folders)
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
