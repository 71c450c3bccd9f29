using System.Security.Cryptography;
using System.Text;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// Keeps a pack on disk either loadable or out of the way. A pack file that fails its check is
/// renamed to NAME.damaged (replacing an older one, so one is kept to look at) and counts as absent,
/// so the update fetches what is missing. Bytes that match a published digest get no excuse: a
/// publish can go wrong, and the update refuses such a pack again rather than putting it back.
/// </summary>
public static class VFSPackHealth
{
    public const string DamagedSuffix = ".damaged";

    /// <summary>Beside a pack written before SHA-256 was recorded, or from an entry without one: the MD5 of the file's bytes, as 32 hexadecimal digits.</summary>
    public const string DigestSuffix = ".md5";

    /// <summary>Beside each pack the shell writes from an entry with a SHA-256: that digest, as 64 hexadecimal digits.</summary>
    public const string Sha256Suffix = ".sha256";

    // Newest first: a pack has one record, and a stale one of the other kind is removed when it is written.
    private static readonly IReadOnlyList<(string Suffix, HashAlgorithmName Algorithm, int Length)> s_records =
    [
        (Sha256Suffix, HashAlgorithmName.SHA256, 64),
        (DigestSuffix, HashAlgorithmName.MD5, 32),
    ];

    /// <summary>
    /// Checks the file at <paramref name="path"/>, a local (or copied) pack or patch of pack
    /// <paramref name="name"/>, at <paramref name="level"/>: the check an update passes before it is
    /// put in place (<see cref="VFSPackCheck"/>), a local patch read in front of the local pack, then
    /// at the digest level the recorded digest. A file that fails is set aside.
    /// </summary>
    /// <param name="origin">How the log names where the file came from ("local", "packaged").</param>
    /// <returns>Whether a pack file is there afterwards.</returns>
    /// <exception cref="IOException">A file cannot be read, or a damaged file cannot be moved aside.</exception>
    public static bool Inspect(string name, string path, VFSCheckLevel level, string origin = "local") => Inspect(name, path, level, origin, null);

    /// <summary>As <see cref="Inspect(string, string, VFSCheckLevel, string)"/>; with <paramref name="packs"/>, the file is checked on the packer kept there for the mount.</summary>
    internal static bool Inspect(string name, string path, VFSCheckLevel level, string origin, VFSLocalPacks? packs)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        var under = path == VFSDefine.GetLocalPathchPath(name) ? VFSDefine.GetLocalPath(name) : null;
        var fault = (packs == null ? VFSPackCheck.FindFault(name, path, under) : VFSPackCheck.FindFault(name, packs, path, under))
            ?? DigestFault(path, level);
        if (fault == null)
        {
            return true;
        }
        packs?.Forget(path);
        SetAside(path, fault, origin);
        return false;
    }

    /// <summary>Sets the pack file at <paramref name="path"/> aside because code failed to load from it.</summary>
    /// <returns>True when it was set aside; false when there is no such file, or it is not the data folder's (the package is never changed).</returns>
    /// <exception cref="IOException">The file cannot be moved aside.</exception>
    public static bool MarkDamaged(string path, string reason)
    {
        if (!File.Exists(path) || Path.GetDirectoryName(Path.GetFullPath(path)) != Path.GetFullPath(VFSDefine.VFSRootPath))
        {
            return false;
        }
        SetAside(path, reason, "local");
        return true;
    }

    /// <summary>
    /// Records <paramref name="digest"/>, the SHA-256 or MD5 (told by its length) the bytes of the
    /// pack file at <paramref name="path"/> were checked against when they arrived, beside it
    /// (written aside and renamed; a record of the other kind, now stale, removed after). Only
    /// checked bytes get a record: a record vouches for them. A record that cannot be written is
    /// logged: the pack is still good, only the digest check skips it.
    /// </summary>
    public static void Record(string path, string digest)
    {
        var suffix = s_records.FirstOrDefault(r => r.Length == digest.Length).Suffix ?? DigestSuffix;
        try
        {
            VFSManager.WriteFile(path + suffix, Encoding.ASCII.GetBytes(digest.ToLowerInvariant()));
            foreach (var stale in s_records.Where(r => r.Suffix != suffix))
            {
                File.Delete(path + stale.Suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[VFSPackHealth] could not record the digest of {path}: {e.Message}");
        }
    }

    /// <summary>Drops the record beside <paramref name="path"/>: the file changed in a way no digest vouches for.</summary>
    public static void Forget(string path)
    {
        foreach (var (suffix, _, _) in s_records)
        {
            var record = path + suffix;
            try
            {
                File.Delete(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[VFSPackHealth] could not remove {record}: {e.Message}");
            }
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

    /// <summary>
    /// The digest recorded beside <paramref name="path"/>: its SHA-256 (NAME.sha256), else the MD5 an
    /// older shell wrote (NAME.md5); none when there is no record that is a digest.
    /// </summary>
    public static (HashAlgorithmName Algorithm, string Hex)? Recorded(string path)
    {
        foreach (var (suffix, algorithm, length) in s_records)
        {
            var recordPath = path + suffix;
            if (!File.Exists(recordPath))
            {
                continue;
            }
            var text = File.ReadAllText(recordPath).Trim();
            if (text.Length == length && text.All(Uri.IsHexDigit))
            {
                return (algorithm, text);
            }
        }
        return null;
    }

    /// <summary>The MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string Md5Of(string path) => DigestOf(path, HashAlgorithmName.MD5);

    /// <summary>The file's digest of the kind <paramref name="algorithm"/> in lower-case hexadecimal digits.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string DigestOf(string path, HashAlgorithmName algorithm)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 20);
        using var hash = IncrementalHash.CreateHash(algorithm);
        var buffer = new byte[1 << 20];
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// What is wrong with the pack file at <paramref name="path"/> at <paramref name="level"/>, or null:
    /// its structure, then at the digest level its recorded digest. What a pack of a given name must
    /// hold besides is <see cref="VFSPackCheck"/>'s.
    /// </summary>
    public static string? FindFault(string path, VFSCheckLevel level) => FindFault(path, level, null);

    /// <summary>As <see cref="FindFault(string, VFSCheckLevel)"/>; with <paramref name="packs"/>, on the packer kept there for the mount.</summary>
    internal static string? FindFault(string path, VFSCheckLevel level, VFSLocalPacks? packs)
    {
        try
        {
            if (packs == null)
            {
                VFSPacker.Check(path);
            }
            else
            {
                packs.Open(path);
            }
        }
        catch (VFSPackCorruptException e)
        {
            return e.Message;
        }
        return DigestFault(path, level);
    }

    /// <summary>How logs name the digest: "SHA-256" or "MD5".</summary>
    public static string DigestName(HashAlgorithmName algorithm) => algorithm == HashAlgorithmName.SHA256 ? "SHA-256" : "MD5";

    private static string? DigestFault(string path, VFSCheckLevel level)
    {
        if (level < VFSCheckLevel.Digest)
        {
            return null;
        }
        if (Recorded(path) is not { } record)
        {
            return null;
        }
        var (algorithm, recorded) = record;
        var actual = DigestOf(path, algorithm);
        return string.Equals(actual, recorded, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"Pack {path}: its {DigestName(algorithm)} {actual} differs from the {recorded} recorded when it was written.";
    }

    private static void SetAside(string path, string reason, string origin)
    {
        var damaged = path + DamagedSuffix;
        VFSManager.MoveFile(path, damaged);
        // The record described the file that is gone; the next pack written here gets its own.
        Forget(path);
        Log.Warning($"[VFSPackHealth] the {origin} pack {path} is damaged and was moved aside to {damaged}: {reason} It is treated as absent.");
    }
}
