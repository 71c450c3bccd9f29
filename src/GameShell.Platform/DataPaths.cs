namespace GameShell.Platform;

/// <summary>The two data directories: writable per user, and packaged with the app (read-only).</summary>
public sealed class DataPaths
{
    public DataPaths(string persistentDataPath, string streamingAssetsPath)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        StreamingAssetsPath = Path.GetFullPath(streamingAssetsPath);
    }

    /// <summary>Writable data directory; created on demand.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Packaged data directory of the app build.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The per-user default for the writable directory.</summary>
    public static string DefaultPersistentDataPath(string appName) => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        appName);
}
