using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The newest version of each pack this device has mounted, kept beside the pack as NAME.newest
/// (4 bytes, like a pack header's version). An older manifest entry is refused against it, so a
/// stale CDN edge or a replayed old manifest, validly signed, cannot roll the device back.
/// </summary>
public static class VFSNewestVersion
{
    public const string Suffix = ".newest";

    /// <summary>The newest version mounted for <paramref name="name"/>, or −1 when none was recorded.</summary>
    public static long Read(string name)
    {
        var path = PathOf(name);
        try
        {
            return File.Exists(path) ? VFSManager.ReadFileVersion(path) : -1;
        }
        catch (VFSPackCorruptException)
        {
            // A cut record protects nothing; the next mount writes it again.
            return -1;
        }
    }

    /// <summary>Raises the record to the version <paramref name="name"/> is mounted at, when that is newer.</summary>
    public static void RememberMounted(string name) => Remember(name, VFSManager.Instance.ReadMountedVersion(name));

    /// <summary>Raises the record to <paramref name="version"/> when that is newer; a record that cannot be written is logged.</summary>
    public static void Remember(string name, int version)
    {
        if (version < 0 || version <= Read(name))
        {
            return;
        }
        try
        {
            VFSManager.WriteVersionFile(PathOf(name), (uint)version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSNewestVersion] could not record version {version} of {name}: {e.Message}");
        }
    }

    private static string PathOf(string name) => VFSDefine.GetLocalPath(name) + Suffix;
}
