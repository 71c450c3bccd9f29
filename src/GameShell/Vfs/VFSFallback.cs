using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// What a device runs of one pack when its update is refused or cannot complete, always in one
/// order: the local pack (with its patch), then the pack in the app package, each only when it is
/// loadable. Nothing is copied or set aside here: this runs after something went wrong, and must
/// not add to it. (The local copy is mounted as it always is: in file mode its patch is merged.)
/// </summary>
public static class VFSFallback
{
    /// <summary>
    /// Mounts the first loadable copy of <paramref name="name"/> on the device, in the order above,
    /// at version <paramref name="atLeast"/> or newer; logs which copy and <paramref name="reason"/>.
    /// What was mounted under the name before is released first, so what runs is the copy the log
    /// names. A copy whose mount fails is released and the next one is tried. Never throws for a
    /// copy that cannot be read.
    /// </summary>
    /// <param name="reason">Why the device runs its own copy, for the log ("the manifest was refused").</param>
    /// <param name="atLeast">The oldest version worth running; −1 for any.</param>
    /// <returns>The version mounted, or −1 when no copy qualifies (nothing is mounted then).</returns>
    public static int Mount(string name, string reason, int atLeast = -1)
    {
        using var packs = new VFSLocalPacks(name);
        return Mount(name, reason, atLeast, packs);
    }

    /// <summary>As <see cref="Mount(string, string, int)"/>, on the packers <paramref name="packs"/> holds or opens.</summary>
    internal static int Mount(string name, string reason, int atLeast, VFSLocalPacks packs)
    {
        VFSManager.Instance.RemovePacker(name, true);
        foreach (var copy in Copies(name))
        {
            if (!IsLoadable(copy.Path, packs))
            {
                continue;
            }
            try
            {
                copy.Mount(packs);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or VFSPackCorruptException)
            {
                VFSManager.Instance.RemovePacker(name, true);
                Log.Info($"[VFSFallback] the {copy.What} {copy.Path} cannot be mounted ({e.Message}); trying the next copy");
                continue;
            }
            var version = VFSManager.Instance.ReadMountedVersion(name);
            if (version >= atLeast)
            {
                Log.Info($"[VFSFallback] {reason}: running the {copy.What} {copy.Path} (version {version})");
                return version;
            }
            VFSManager.Instance.RemovePacker(name, true);
        }
        Log.Info($"[VFSFallback] {reason}: no loadable copy of {name}" + (atLeast >= 0 ? $" at version {atLeast} or newer" : "") + " on this device");
        return -1;
    }

    /// <summary>Whether the device has a copy of <paramref name="name"/> that passes the structure check.</summary>
    public static bool HasLoadable(string name)
    {
        using var packs = new VFSLocalPacks(name);
        return HasLoadable(name, packs);
    }

    /// <summary>As <see cref="HasLoadable(string)"/>; the copies' packers stay open in <paramref name="packs"/> for the mount.</summary>
    internal static bool HasLoadable(string name, VFSLocalPacks packs) => Copies(name).Any(c => IsLoadable(c.Path, packs));

    private static bool IsLoadable(string path, VFSLocalPacks packs)
    {
        try
        {
            return VFSManager.Exists(path) && VFSPackHealth.FindFault(path, VFSCheckLevel.Structure, packs) == null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"[VFSFallback] {path} cannot be read ({e.Message}); skipped");
            return false;
        }
    }

    private static IEnumerable<Copy> Copies(string name)
    {
        yield return new Copy("local pack", VFSDefine.GetLocalPath(name), packs => packs.MountLocal());
        // A last good copy, once the device keeps one, comes here: after the local pack, before the packaged one.
        var packaged = VFSDefine.GetStreamingAssetsPath(name);
        yield return new Copy("packaged pack", packaged, packs => VFSManager.Instance.AddPacker(name, packaged, packs.Take(packaged)));
    }

    private sealed record Copy(string What, string Path, Action<VFSLocalPacks> Mount);
}
