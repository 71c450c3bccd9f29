using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// This installation's id: a random text made at its first start and kept in the data folder as
/// "install.id", so what is decided per device (the share of a staged rollout) stays the same
/// across starts. A data folder that cannot be written gives an id for this run only.
/// </summary>
public static class InstallId
{
    public const string FileName = "install.id";

    /// <summary>The id kept in the data folder, made and kept there first when there is none.</summary>
    public static string Read() => Read(VFSDefine.DataPaths.PersistentDataPath);

    /// <summary>The id kept in <paramref name="dataFolder"/>, made and kept there first when there is none.</summary>
    public static string Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
            {
                return kept;
            }
            var made = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var aside = path + ".tmp";
            File.WriteAllText(aside, made);
            File.Move(aside, path, overwrite: true);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[InstallId] {path} cannot be kept ({e.Message}); this run has an id of its own");
            return Guid.NewGuid().ToString("N");
        }
    }
}
