using System.Formats.Asn1;
using System.Security.Cryptography;

namespace GameShell;

/// <summary>
/// The detached signature of the manifest: ECDSA over P-256 with SHA-256 of the manifest file's
/// bytes exactly as served, in a file named after the manifest + ".sig" holding Base64 text of the
/// signature, either the 64-byte r||s value (what the tool writes) or the DER sequence of the two
/// integers (what most other signers write). The hot-update code is run once it arrives, so the
/// manifest that pins its digest must come from the holder of a private key the app trusts.
/// </summary>
public static class ResVersionSignature
{
    public const string Suffix = ".sig";

    // r||s of P-256: two 32-byte integers.
    private const int RawLength = 64;

    /// <summary>What the warm-up checks <see cref="StandInSignature"/> against.</summary>
    internal static ReadOnlySpan<byte> StandIn => "stand-in"u8;

    /// <summary>r = s = 1 as r||s: in range, so a check of it goes through the whole arithmetic (and fails).</summary>
    internal const string StandInSignature = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAEAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAQ==";

    /// <summary>The signature's URL for a manifest URL: ".sig" goes after the file name, before any query.</summary>
    public static string UrlFor(string manifestUrl)
    {
        ArgumentNullException.ThrowIfNull(manifestUrl);
        var query = manifestUrl.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? manifestUrl + Suffix : manifestUrl[..query] + Suffix + manifestUrl[query..];
    }

    /// <summary>The signature text of <paramref name="manifest"/> (Base64 of r||s).</summary>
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
    /// <exception cref="CryptographicException">The text is not an ECDSA P-256 public key.</exception>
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
        }
        catch (Exception e) when (e is FormatException or ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new CryptographicException($"not an ECDSA public key: {e.Message}", e);
        }
        if (key.KeySize != 256)
        {
            var size = key.KeySize;
            key.Dispose();
            throw new CryptographicException($"an ECDSA key of {size} bits, not P-256");
        }
        return key;
    }

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="manifest"/> by one of <paramref name="publicKeys"/>.</summary>
    /// <param name="reason">Why not, when it is not.</param>
    public static bool Verify(IReadOnlyList<string> publicKeys, ReadOnlySpan<byte> manifest, string? signatureText, out string reason)
    {
        ArgumentNullException.ThrowIfNull(publicKeys);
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
        var format = FormatOf(signature);
        if (format == null)
        {
            reason = $"the manifest's signature has the wrong shape: {signature.Length} bytes that are neither a {RawLength}-byte r||s value nor a DER sequence of two integers";
            return false;
        }
        var problems = new List<string>();
        foreach (var publicKey in publicKeys)
        {
            try
            {
                using var key = ImportPublicKey(publicKey);
                if (key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, format.Value))
                {
                    reason = "";
                    return true;
                }
            }
            catch (CryptographicException e)
            {
                problems.Add("a configured key is " + e.Message);
            }
        }
        reason = publicKeys.Count == 0 ? "no public key is configured"
            : problems.Count == 0 ? "the manifest's signature does not match the configured public key" + (publicKeys.Count > 1 ? "s" : "")
            : "the manifest's signature does not match: " + string.Join("; ", problems);
        return false;
    }

    /// <summary>
    /// Runs the check's code once on a stand-in, in the background: the keys' import, the digest and
    /// the curve's arithmetic are then ready when the real signature arrives. Its outcome is
    /// dropped; <see cref="Verify"/> does its whole check itself.
    /// </summary>
    public static Task WarmUp(IReadOnlyList<string> publicKeys)
    {
        ArgumentNullException.ThrowIfNull(publicKeys);
        return publicKeys.Count == 0 ? Task.CompletedTask : Task.Run(() => Verify(publicKeys, StandIn, StandInSignature, out _));
    }

    /// <summary>
    /// Whether <paramref name="body"/> has the shape of a signature file: Base64 text of a 64-byte
    /// r||s value or of a DER sequence of two integers. Anything else is not a signature at all.
    /// </summary>
    public static bool HasSignatureShape(ReadOnlySpan<byte> body)
    {
        try
        {
            return FormatOf(Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(body).Trim())) != null;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Whether one key text can be used to check signatures; why not in <paramref name="problem"/>.</summary>
    public static bool IsUsableKey(string publicKey, out string problem)
    {
        try
        {
            using var key = ImportPublicKey(publicKey);
            problem = "";
            return true;
        }
        catch (CryptographicException e)
        {
            problem = e.Message;
            return false;
        }
    }

    // r||s by its length; DER by its structure: one sequence of exactly two integers, nothing after.
    private static DSASignatureFormat? FormatOf(byte[] signature)
    {
        if (signature.Length == RawLength)
        {
            return DSASignatureFormat.IeeeP1363FixedFieldConcatenation;
        }
        try
        {
            var reader = new AsnReader(signature, AsnEncodingRules.DER);
            var sequence = reader.ReadSequence();
            sequence.ReadInteger();
            sequence.ReadInteger();
            if (!sequence.HasData && !reader.HasData)
            {
                return DSASignatureFormat.Rfc3279DerSequence;
            }
        }
        catch (AsnContentException)
        {
            // Not DER: the wrong shape.
        }
        return null;
    }
}
