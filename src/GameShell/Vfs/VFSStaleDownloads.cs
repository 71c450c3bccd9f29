using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// Part files of downloads (<c>.temp</c> and its <c>.validator</c>) that the manifest no longer
/// names: left by an update that a newer version overtook, they would otherwise stay for good, as
/// no download resumes them again.
/// </summary>
public static class VFSStaleDownloads
{
    private const string ValidatorSuffix = DownLoadFile.TempSuffix + DownLoadFile.ValidatorSuffix;

    /// <summary>
    /// Removes from the data folder's "vfs" folder the part files of download names (packs and
    /// patches, whole or split) that <paramref name="manifest"/> does not name. Nothing else is
    /// touched: packs, kept downloads and the records beside them stay. Only the holder of the
    /// update lock may call it, so no other instance is receiving into those files. A file that
    /// cannot be removed is logged and left: it only takes room.
    /// </summary>
    public static void Remove(ResVersionConfig manifest)
    {
        var named = NamedFiles(manifest);
        var removed = new List<string>();
        string[] paths;
        try
        {
            paths = Directory.GetFiles(VFSDefine.VFSRootPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSStaleDownloads] could not list {VFSDefine.VFSRootPath}: {e.Message}");
            return;
        }
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            var stem = StemOf(name);
            if (stem == null || named.Contains(stem) || !IsDownloadName(stem))
            {
                continue;
            }
            try
            {
                File.Delete(path);
                removed.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[VFSStaleDownloads] could not remove {path}: {e.Message}");
            }
        }
        if (removed.Count > 0)
        {
            Log.Info($"[VFSStaleDownloads] removed the part files of downloads the manifest no longer names: {string.Join(", ", removed)}");
        }
    }

    // The local names downloads of this manifest receive into: a whole file under its name and
    // digest, the parts of a split pack under their part names.
    private static HashSet<string> NamedFiles(ResVersionConfig manifest)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<ResConfig> entries = [.. manifest.Packers ?? [], .. manifest.Packers_Examine ?? [], .. manifest.Patchs ?? []];
        foreach (var entry in entries)
        {
            if (entry.Name != null)
            {
                named.Add(ResVersionNames.Hash(entry.Name, entry.MD5));
            }
            if (entry is PackResConfig { PackName: { } pack } packer)
            {
                for (var i = 0; i < packer.SplitCount; i++)
                {
                    named.Add(ResVersionNames.SplitPart(pack, packer.Version, i));
                }
            }
        }
        return named;
    }

    private static string? StemOf(string fileName) =>
        fileName.EndsWith(ValidatorSuffix, StringComparison.Ordinal) ? fileName[..^ValidatorSuffix.Length]
        : fileName.EndsWith(DownLoadFile.TempSuffix, StringComparison.Ordinal) ? fileName[..^DownLoadFile.TempSuffix.Length]
        : null;

    private static bool IsDownloadName(string stem) =>
        stem.Contains("_Packer_", StringComparison.Ordinal) || stem.Contains("_Patch_", StringComparison.Ordinal);
}
