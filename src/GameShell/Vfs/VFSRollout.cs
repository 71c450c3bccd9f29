using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// Whether this device takes the version a manifest rolls out to a share of devices. Its bucket
/// is a stable number in [0, 100) from the install id and that version, so the same devices are
/// in a share as it grows, and another version draws another share. A device that already has the
/// new version (locally, or in its package) keeps it whatever its bucket: versions never go back.
/// </summary>
public static class VFSRollout
{
    /// <summary>The bucket of the install <paramref name="installId"/> for <paramref name="version"/>.</summary>
    public static int Bucket(string installId, int version)
    {
        ArgumentNullException.ThrowIfNull(installId);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{installId}/{version}")));
        return (int)(BinaryPrimitives.ReadUInt64LittleEndian(hash) % 100);
    }

    /// <summary>
    /// Lays the rollout's entries beside the manifest's own when this device takes it, so every
    /// pack decision that follows sees the new version; logs the bucket and the decision.
    /// </summary>
    /// <returns>Whether the device takes the new version.</returns>
    public static bool Apply(ResVersionConfig manifest, string installId)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.Rollout is not { } rollout)
        {
            return false;
        }
        var bucket = Bucket(installId, rollout.Version);
        var held = (rollout.Packers ?? []).Where(p => p.PackName != null)
            .Select(p => (p.PackName, Has: Held(p.PackName!), p.Version)).FirstOrDefault(p => p.Has >= p.Version);
        var takes = bucket < rollout.Percent || held.PackName != null;
        var why = bucket < rollout.Percent ? "below the share: taking it"
            : takes ? $"not below the share, but this device has {held.PackName} version {held.Has}: keeping it"
            : "not below the share: staying on the version before";
        Log.Info($"[Rollout] version {rollout.Version} is offered to {rollout.Percent} % of devices; this device's bucket is {bucket}, {why}");
        if (takes)
        {
            manifest.Packers = [.. manifest.Packers ?? [], .. rollout.Packers ?? []];
            manifest.Patchs = [.. manifest.Patchs ?? [], .. rollout.Patchs ?? []];
        }
        return takes;
    }

    // The newest version of the pack this device has: mounted before, on disk (the pack and, in
    // memory mode, the patch in front of it), or shipped in its package.
    private static long Held(string name)
    {
        long newest = VFSNewestVersion.Read(name);
        foreach (var path in new[] { VFSDefine.GetLocalPath(name), VFSDefine.GetLocalPathchPath(name), VFSDefine.GetStreamingAssetsPath(name) })
        {
            try
            {
                if (VFSManager.Exists(path))
                {
                    newest = Math.Max(newest, VFSManager.ReadFileVersion(path));
                }
            }
            catch (Exception e) when (e is VFSPackCorruptException or IOException)
            {
                // A file cut short holds no version; the pack check deals with it.
            }
        }
        return newest;
    }
}
