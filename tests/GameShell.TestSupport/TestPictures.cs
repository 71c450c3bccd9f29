namespace GameShell.TestSupport;

/// <summary>
/// The pictures a test takes (screenshots it checks). When the test fails they are written under
/// "TestResults/failed-pictures" of the repository and the failure says where; when it passes
/// nothing is written. They are read when added, since the test's own folders are gone by the
/// time its outcome is known.
/// </summary>
public static class TestPictures
{
    private static readonly List<(string Name, byte[] Bytes)> s_taken = [];

    /// <summary>Where failing tests' pictures go, one folder per test.</summary>
    public static string Folder => Path.Combine(RepoPaths.Root, "TestResults", "failed-pictures");

    /// <summary>Remembers the picture file at <paramref name="path"/> for the running test.</summary>
    public static void Add(string path)
    {
        var bytes = File.ReadAllBytes(path);
        lock (s_taken)
        {
            s_taken.Add((Path.GetFileName(path), bytes));
        }
    }

    internal static void TestStarting()
    {
        lock (s_taken)
        {
            s_taken.Clear();
        }
    }

    /// <summary>Writes the failed test's pictures into a folder named after <paramref name="testName"/>; its path, or null without pictures.</summary>
    internal static string? Keep(string testName)
    {
        (string Name, byte[] Bytes)[] taken;
        lock (s_taken)
        {
            taken = [.. s_taken];
            s_taken.Clear();
        }
        if (taken.Length == 0)
        {
            return null;
        }
        var folder = Path.Combine(Folder, FolderName(testName));
        // Pictures of an earlier failing run of the same test would mix with these.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        for (var i = 0; i < taken.Length; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"{i + 1}-{taken[i].Name}"), taken[i].Bytes);
        }
        return folder;
    }

    // A theory's arguments can hold anything: keep letters, digits and a few marks, and a bounded length.
    private static string FolderName(string testName)
    {
        var chars = testName.Select(c => char.IsLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_').ToArray();
        var name = new string(chars);
        return name.Length <= 150 ? name : name[..150] + "-" + ((uint)testName.GetHashCode()).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }
}
