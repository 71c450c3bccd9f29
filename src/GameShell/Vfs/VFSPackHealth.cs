using System.Security.Cryptography;
using System.Text;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// Keeps a pack on disk either loadable or out of the way. A pack file that fails its check is
/// renamed to NAME.damaged (replacing an older one, so one is kept to look at) and counts as absent,
/// so the update fetches what is missing. Bytes that match a digest the manifest gives, or the one
/// recorded when the shell wrote the file, are never damage: fetching them again would give the same bytes.
/// </summary>
public static class VFSPackHealth
{
    public const string DamagedSuffix = ".damaged";

    /// <summary>Beside each pack the shell writes: the MD5 of the file's bytes, as 32 hexadecimal digits.</summary>
    public const string DigestSuffix = ".md5";

    private const int DigestLength = 32;

    /// <summary>
    /// Checks the pack file at <paramref name="path"/> at <paramref name="level"/>. A file that fails
    /// is set aside, unless its bytes are known (see the class).
    /// </summary>
    /// <param name="origin">How the log names where the file came from ("local", "packaged").</param>
    /// <returns>Whether a pack file is there afterwards.</returns>
    /// <exception cref="IOException">A damaged file cannot be moved aside.</exception>
    public static bool Inspect(string path, VFSCheckLevel level, ResVersionConfig? manifest, string origin = "local")
    {
        if (!File.Exists(path))
        {
            return false;
        }
        var fault = FindFault(path, level);
        if (fault == null)
        {
            return true;
        }
        return !SetAside(path, fault, manifest, origin);
    }

    /// <summary>
    /// Sets the pack file at <paramref name="path"/> aside because code failed to load from it.
    /// </summary>
    /// <returns>True when it was set aside; false when its bytes are known, so fetching it again cannot help.</returns>
    /// <exception cref="IOException">The file cannot be moved aside.</exception>
    public static bool MarkDamaged(string path, string reason, ResVersionConfig? manifest) =>
        File.Exists(path) && SetAside(path, reason, manifest, "local");

    /// <summary>
    /// Records <paramref name="digest"/>, the MD5 the bytes of the pack file at <paramref name="path"/>
    /// were checked against when they arrived, beside it (written aside and renamed). Only checked
    /// bytes get a record: a record vouches for them. A record that cannot be written is logged:
    /// the pack is still good, only the digest check skips it.
    /// </summary>
    public static void Record(string path, string digest)
    {
        try
        {
            VFSManager.WriteFile(path + DigestSuffix, Encoding.ASCII.GetBytes(digest.ToLowerInvariant()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSPackHealth] could not record the digest of {path}: {e.Message}");
        }
    }

    /// <summary>Drops the record beside <paramref name="path"/>: the file changed in a way no digest vouches for.</summary>
    public static void Forget(string path)
    {
        var record = path + DigestSuffix;
        try
        {
            File.Delete(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSPackHealth] could not remove {record}: {e.Message}");
        }
    }

    /// <summary>
    /// Whether the file at <paramref name="source"/> holds the same bytes as the one set aside from
    /// <paramref name="path"/>: a packaged pack whose copy failed to load, which copying again cannot mend.
    /// </summary>
    public static bool IsSetAside(string source, string path)
    {
        var damaged = path + DamagedSuffix;
        if (!File.Exists(source) || !File.Exists(damaged) || new FileInfo(source).Length != new FileInfo(damaged).Length
            || Md5Of(source) != Md5Of(damaged))
        {
            return false;
        }
        Log.Warning($"[VFSPackHealth] {source} holds the bytes set aside as {damaged}; it is not copied again");
        return true;
    }

    /// <summary>The MD5 recorded beside <paramref name="path"/>, or null when there is none (or it is not a digest).</summary>
    public static string? Recorded(string path)
    {
        var recordPath = path + DigestSuffix;
        if (!File.Exists(recordPath))
        {
            return null;
        }
        var text = File.ReadAllText(recordPath).Trim();
        return text.Length == DigestLength && text.All(Uri.IsHexDigit) ? text : null;
    }

    /// <summary>The MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string Md5Of(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 20);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    /// <summary>What is wrong with the pack file at <paramref name="path"/> at <paramref name="level"/>, or null.</summary>
    public static string? FindFault(string path, VFSCheckLevel level)
    {
        try
        {
            VFSPacker.Check(path);
        }
        catch (VFSPackCorruptException e)
        {
            return e.Message;
        }
        if (level < VFSCheckLevel.Digest)
        {
            return null;
        }
        var recorded = Recorded(path);
        if (recorded == null)
        {
            return null;
        }
        var actual = Md5Of(path);
        return string.Equals(actual, recorded, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"Pack {path}: its MD5 {actual} differs from the {recorded} recorded when it was written.";
    }

    private static bool SetAside(string path, string reason, ResVersionConfig? manifest, string origin)
    {
        var digest = Md5Of(path);
        if (IsKnown(digest, path, manifest))
        {
            Log.Warning($"[VFSPackHealth] the {origin} pack {path} fails its check ({reason}), but its bytes are the ones published (MD5 {digest}); keeping it");
            return false;
        }
        var damaged = path + DamagedSuffix;
        VFSManager.MoveFile(path, damaged);
        // The record described the file that is gone; the next pack written here gets its own.
        Forget(path);
        Log.Warning($"[VFSPackHealth] the {origin} pack {path} is damaged and was moved aside to {damaged}: {reason} It is treated as absent.");
        return true;
    }

    private static bool IsKnown(string digest, string path, ResVersionConfig? manifest)
    {
        if (string.Equals(Recorded(path), digest, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        IEnumerable<ResConfig> entries = [.. manifest?.Packers ?? [], .. manifest?.Patchs ?? []];
        return entries.Any(e => string.Equals(e.MD5, digest, StringComparison.OrdinalIgnoreCase));
    }
}
