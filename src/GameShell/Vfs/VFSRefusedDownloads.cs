using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The downloads of a pack that matched their digest but were not valid packs, kept beside the pack
/// as NAME.refused: one line per download, its name and MD5. The update does not fetch such a file
/// again, since the CDN would send the same bytes, until the manifest names another file.
/// </summary>
public static class VFSRefusedDownloads
{
    public const string Suffix = DataFolderFiles.RefusedSuffix;

    /// <summary>Whether the download <paramref name="downLoadName"/> with digest <paramref name="md5"/> of pack <paramref name="name"/> was refused.</summary>
    public static bool IsRefused(string name, string downLoadName, string? md5) =>
        md5 != null && Read(name).Any(r => r.Name == downLoadName && string.Equals(r.Md5, md5, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Records the download as refused, written aside and renamed. Records of downloads the manifest
    /// no longer names are dropped; a record that cannot be written is logged (the file is only
    /// fetched and refused once more).
    /// </summary>
    public static void Record(string name, string downLoadName, string md5, ResVersionConfig manifest)
    {
        var kept = Read(name).Where(r => r.Name != downLoadName
            && string.Equals(manifest.GetConfig(r.Name)?.MD5, r.Md5, StringComparison.OrdinalIgnoreCase));
        var lines = kept.Append((Name: downLoadName, Md5: md5.ToLowerInvariant())).Select(r => r.Name + " " + r.Md5 + "\n");
        try
        {
            VFSManager.WriteFile(PathOf(name), System.Text.Encoding.UTF8.GetBytes(string.Concat(lines)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSRefusedDownloads] could not record {downLoadName} of {name} as refused: {e.Message}");
        }
    }

    private static List<(string Name, string Md5)> Read(string name)
    {
        var path = PathOf(name);
        try
        {
            return File.Exists(path)
                ? File.ReadAllLines(path).Select(l => l.Split(' ')).Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToList()
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSRefusedDownloads] could not read {path}: {e.Message}");
            return [];
        }
    }

    private static string PathOf(string name) => VFSDefine.GetLocalPath(name) + Suffix;
}
