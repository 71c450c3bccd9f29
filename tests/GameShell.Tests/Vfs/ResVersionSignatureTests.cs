/*
 * Checks which signature texts and keys ResVersionSignature accepts for a manifest, and that its
 * warm-up completes. Two P-256 key pairs are generated in static fields when the class is first
 * used, so no row can hold a finished signature. The rows carry short tokens instead, which the
 * test bodies turn into real keys and signatures just before calling Verify or IsUsableKey.
 */
using System.Security.Cryptography;
using System.Text;

namespace GameShell.Tests.Vfs;

public sealed class ResVersionSignatureTests
{
    /// <summary>
    /// The signature covers these exact bytes, not the JSON they spell: the "raw-other" case signs
    /// them with one space added, which is the same JSON, and must be refused.
    /// </summary>
    private static readonly byte[] s_manifest = Encoding.UTF8.GetBytes("""{"Packers":[],"Patchs":[]}""");

    private static readonly ECDsa s_key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly ECDsa s_other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private static string Public(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>
    /// Signs in the DER form, whose length varies with the two integers, whereas the raw form for
    /// P-256 is a fixed 64 bytes.
    /// </summary>
    private static string Der(ECDsa key, byte[] data) =>
        Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    public static TheoryData<string, string[], string?, string?> Cases => new()
    {
        // name, keys (k = the signer's, o = another, pem = the signer's as PEM, bad = not a key), signature, expected reason (null: valid)
        { "raw r||s", ["k"], "raw", null },
        { "DER sequence", ["k"], "der", null },
        { "raw with surrounding white space", ["k"], " raw\n", null },
        { "the signer's key as PEM", ["pem"], "der", null },
        { "the second of two keys", ["o", "k"], "raw", null },
        { "a bad key before the signer's", ["bad", "k"], "raw", null },
        { "another key", ["o"], "raw", "does not match the configured public key" },
        { "two other keys", ["o", "o"], "der", "does not match the configured public keys" },
        { "only a bad key", ["bad"], "raw", "a configured key is not an ECDSA public key" },
        { "no key", [], "raw", "no public key is configured" },
        { "no signature", ["k"], null, "has no signature" },
        { "not Base64", ["k"], "%%%", "not Base64 text" },
        { "ten bytes", ["k"], Convert.ToBase64String(new byte[10]), "wrong shape: 10 bytes" },
        { "DER with bytes after it", ["k"], "der+", "wrong shape" },
        { "a 65-byte value", ["k"], Convert.ToBase64String(new byte[65]), "wrong shape: 65 bytes" },
        { "raw of other data", ["k"], "raw-other", "does not match" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_signature_is_valid_only_in_one_of_its_two_forms_by_a_configured_key(string name, string[] keys, string? signature, string? reason)
    {
        // Any token but the first three, "bad" included, becomes the same Base64 text, which the
        // rows expect to be refused as a key.
        var keyTexts = keys.Select(k => k switch
        {
            "k" => Public(s_key),
            "o" => Public(s_other),
            "pem" => s_key.ExportSubjectPublicKeyInfoPem(),
            _ => "bm90IGEga2V5",
        }).ToList();
        // "der+" adds its zero byte before encoding again, so the text is still good Base64 and
        // only the DER shape is wrong. The last arm passes null, "%%%" and the ready-made Base64
        // values through unchanged.
        var text = signature switch
        {
            "raw" => ResVersionSignature.Sign(s_key, s_manifest),
            " raw\n" => " " + ResVersionSignature.Sign(s_key, s_manifest) + "\n",
            "der" => Der(s_key, s_manifest),
            "der+" => Convert.ToBase64String([.. Convert.FromBase64String(Der(s_key, s_manifest)), 0]),
            "raw-other" => ResVersionSignature.Sign(s_key, [.. s_manifest, 0x20]),
            _ => signature,
        };

        var valid = ResVersionSignature.Verify(keyTexts, s_manifest, text, out var why);

        Assert.True(valid == (reason == null), $"{name}: {why}");
        if (reason != null)
        {
            // A substring is enough, so a row may give only the part of the message that matters.
            Assert.Contains(reason, why, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("not a key", false)]
    [InlineData("", false)]
    [InlineData("k", true)]
    [InlineData("p384", false)]
    public void A_configured_key_is_usable_only_when_it_is_a_P256_public_key(string key, bool usable)
    {
        // A well-formed ECDSA public key, so only its curve can make it unusable.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var text = key switch
        {
            "k" => Public(s_key),
            "p384" => Public(p384),
            _ => key,
        };

        Assert.Equal(usable, ResVersionSignature.IsUsableKey(text, out var problem));
        // The two results must agree: the problem text is empty exactly when the key is usable.
        Assert.Equal(usable, problem.Length == 0);
    }

    [Fact]
    public async Task The_warm_up_goes_through_the_whole_check_and_never_fails()
    {
        // A stand-in of the wrong shape would end the check before the arithmetic, warming nothing.
        Assert.False(ResVersionSignature.Verify([Public(s_key)], ResVersionSignature.StandIn, ResVersionSignature.StandInSignature, out var why));
        Assert.Contains("does not match the configured public key", why, StringComparison.Ordinal);

        // The second key cannot be read, and the next call has no key at all; neither may make the
        // task throw. The time limit turns a hang into a failure.
        await ResVersionSignature.WarmUp([Public(s_key), "bm90IGEga2V5"]).WaitAsync(TimeSpan.FromSeconds(30));
        await ResVersionSignature.WarmUp([]);
    }
}
