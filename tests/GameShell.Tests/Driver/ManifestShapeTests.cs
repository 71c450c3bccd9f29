/*
 * Feeds raw response bodies to LooksLikeManifest and HasSignatureShape, which judge form alone. No
 * key takes part, so a body that passes may still be refused later.
 */
using System.Formats.Asn1;
using System.Numerics;
using System.Text;

namespace GameShell.Tests.Driver;

/// <summary>What the start-up takes for a manifest or a signature at all, before it reads or checks one.</summary>
public sealed class ManifestShapeTests
{
    /// <summary>
    /// A byte order mark and white space may come first, and a list may be null, but both names
    /// must be present. The root must be an object, so an array or a web page wrapped around a good
    /// manifest fails.
    /// </summary>
    public static TheoryData<string, bool> Manifests => new()
    {
        { """{"Version":"2","Packers":[],"Patchs":null}""", true },
        { "\uFEFF\r\n  {\"Patchs\":[],\"Packers\":[]}", true },
        // Not valid JSON, but a manifest: the reader refuses it, as one.
        { """{"Packers": [], "Patchs": [""", true },
        { """{"Version":"2","Packers":[]}""", false },
        { """[{"Packers":[],"Patchs":[]}]""", false },
        { "<html><body>{\"Packers\":[],\"Patchs\":[]}</body></html>", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void A_manifest_is_a_JSON_object_naming_the_pack_and_patch_lists(string body, bool manifest)
    {
        Assert.Equal(manifest, GameShell.Driver.LooksLikeManifest(Encoding.UTF8.GetBytes(body)));
    }

    /// <summary>
    /// For raw signatures the length alone counts: 64 bytes pass, 63 do not. A DER sequence must
    /// fill the data exactly, so one byte after it fails, while white space around the Base64 is
    /// ignored.
    /// </summary>
    public static TheoryData<string, bool> Signatures => new()
    {
        { Convert.ToBase64String(new byte[64]), true },
        { " " + Convert.ToBase64String(Der(5, 7)) + "\n", true },
        { Convert.ToBase64String(new byte[63]), false },
        { Convert.ToBase64String([.. Der(5, 7), 0]), false },
        { "<html>sign in</html>", false },
        { "bm90IGEgc2lnbmF0dXJl", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void A_signature_is_Base64_of_64_bytes_or_of_a_DER_sequence_of_two_integers(string body, bool signature)
    {
        Assert.Equal(signature, ResVersionSignature.HasSignatureShape(Encoding.UTF8.GetBytes(body)));
    }

    /// <summary>
    /// Der(5, 7) is 8 bytes long, two of header and three for each integer, so it cannot pass by
    /// the 64-byte rule.
    /// </summary>
    private static byte[] Der(int r, int s)
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        // The sequence must be closed before Encode, which throws while one is still open; the
        // using block does that.
        using (writer.PushSequence())
        {
            writer.WriteInteger(new BigInteger(r));
            writer.WriteInteger(new BigInteger(s));
        }
        return writer.Encode();
    }
}
