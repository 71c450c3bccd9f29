using System.Security.Cryptography;

namespace GameShell;

/// <summary>One downloadable file of the resource version manifest.</summary>
public class ResConfig
{
    /// <summary>The largest <see cref="Size"/> an entry can have: 1 TiB, past any pack a device holds.</summary>
    public const long MaxSize = 1L << 40;

    /// <summary>The download name (see <see cref="ResVersionNames"/>).</summary>
    public string? Name;

    /// <summary>Size in bytes; for progress and size display.</summary>
    public long Size;

    /// <summary>MD5 of the file's content; part of its name on the CDN.</summary>
    public string? MD5;

    /// <summary>
    /// SHA-256 of the file's content (lower-case hex), which a forged file cannot share as it can an
    /// MD5; absent in manifests published before it was written. The CDN name keeps the MD5.
    /// </summary>
    public string? SHA256;

    /// <summary>The digest the downloaded bytes are checked against: the SHA-256 when the entry has one, else the MD5.</summary>
    public (HashAlgorithmName Algorithm, string? Hex) GetCheckedDigest() =>
        string.IsNullOrEmpty(SHA256) ? (HashAlgorithmName.MD5, MD5) : (HashAlgorithmName.SHA256, SHA256);

    /// <summary>
    /// Why the entry's numbers cannot be true, such as a size below 0 or above <see cref="MaxSize"/>;
    /// none when they can. Such an entry is never downloaded: its size bounds the download.
    /// </summary>
    public virtual string? FindFault() => Size is < 0 or > MaxSize
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"its Size {Size} is outside 0 to {MaxSize} bytes (1 TiB)")
        : null;
}
