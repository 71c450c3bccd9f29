using System.Security.Cryptography;

namespace GameShell;

/// <summary>
/// The detached signature of the manifest: ECDSA over P-256 with SHA-256 of the manifest's bytes,
/// stored as Base64 text of the 64-byte (r, s) value in a file named after the manifest + ".sig".
/// The hot-update code is run once it arrives, so the manifest that pins its digest must come from
/// the holder of the private key.
/// </summary>
public static class ResVersionSignature
{
    public const string Suffix = ".sig";

    /// <summary>The signature's URL for a manifest URL: ".sig" goes after the file name, before any query.</summary>
    public static string UrlFor(string manifestUrl)
    {
        ArgumentNullException.ThrowIfNull(manifestUrl);
        var query = manifestUrl.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? manifestUrl + Suffix : manifestUrl[..query] + Suffix + manifestUrl[query..];
    }

    /// <summary>The signature text of <paramref name="manifest"/>.</summary>
    /// <exception cref="ArgumentException">The key is not a P-256 key.</exception>
    public static string Sign(ECDsa privateKey, byte[] manifest)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        if (privateKey.KeySize != 256)
        {
            throw new ArgumentException($"The signing key must be ECDSA P-256, not a {privateKey.KeySize}-bit key.", nameof(privateKey));
        }
        return Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256));
    }

    /// <summary>Reads a public key given as PEM or as Base64 of its SubjectPublicKeyInfo.</summary>
    /// <exception cref="CryptographicException">The text is not an ECDSA public key.</exception>
    public static ECDsa ImportPublicKey(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var key = ECDsa.Create();
        try
        {
            if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(publicKey);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            }
            return key;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new CryptographicException($"The manifest's public key is not an ECDSA public key: {e.Message}", e);
        }
    }

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="manifest"/>.</summary>
    /// <param name="reason">Why not, when it is not.</param>
    public static bool Verify(string publicKey, byte[] manifest, string? signatureText, out string reason)
    {
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            reason = "the manifest has no signature";
            return false;
        }
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            reason = "the manifest's signature is not Base64 text";
            return false;
        }
        try
        {
            using var key = ImportPublicKey(publicKey);
            if (key.VerifyData(manifest, signature, HashAlgorithmName.SHA256))
            {
                reason = "";
                return true;
            }
            reason = "the manifest's signature does not match the configured public key";
            return false;
        }
        catch (CryptographicException e)
        {
            reason = e.Message;
            return false;
        }
    }
}
