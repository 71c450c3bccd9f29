using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>
/// A CDN folder's manifest read as a JSON tree once its signature verified with the public half of
/// the signing key, so a verb can change a few fields, keep every other one as it was (fields this
/// tool does not know included), and sign it again.
/// </summary>
/// <param name="Tree">The manifest as JSON, to change in place before <see cref="Save"/>.</param>
/// <param name="Record">The manifest as it was read.</param>
internal sealed record SignedManifest(string Path, ECDsa Key, JsonObject Tree, ResVersionConfig Record) : IDisposable
{
    private static readonly JsonSerializerOptions s_writing = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <exception cref="ToolException">There is no manifest, it is not a JSON object, or its signature does not verify with the key.</exception>
    public static SignedManifest Open(string platformDir, string keyPath)
    {
        var path = ManifestFile.PathIn(platformDir);
        if (!File.Exists(path))
        {
            throw new ToolException($"there is no manifest at {path}; publish a version first.");
        }
        var key = KeygenCommand.ReadPrivateKey(keyPath);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var signaturePath = path + ResVersionSignature.Suffix;
            var signature = File.Exists(signaturePath) ? File.ReadAllText(signaturePath) : null;
            if (!ResVersionSignature.Verify([KeygenCommand.PublicKeyLine(key)], bytes, signature, out var reason))
            {
                throw new ToolException($"{path} does not verify with the key {keyPath} ({reason}); nothing was changed. Give the key it was signed with.");
            }
            try
            {
                var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
                var tree = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
                return new SignedManifest(path, key, tree, Config.ToObject<ResVersionConfig>(text));
            }
            catch (JsonException e)
            {
                throw new ToolException($"{path} is not a valid manifest ({e.Message}); nothing was changed.");
            }
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Writes the changed manifest and its new signature, each beside its file and renamed over it,
    /// and checks that the pair in place verifies.
    /// </summary>
    /// <exception cref="ToolException">What was written does not verify (another writer changed it at the same time).</exception>
    public void Save()
    {
        var bytes = Encoding.UTF8.GetBytes(Tree.ToJsonString(s_writing));
        var signature = ResVersionSignature.Sign(Key, bytes);
        PackFiles.WriteAllBytes(Path, bytes);
        PackFiles.WriteAllBytes(Path + ResVersionSignature.Suffix, Encoding.ASCII.GetBytes(signature + "\n"));
        if (!ResVersionSignature.Verify([KeygenCommand.PublicKeyLine(Key)], File.ReadAllBytes(Path), File.ReadAllText(Path + ResVersionSignature.Suffix), out var reason))
        {
            throw new ToolException($"{Path} changed while it was written ({reason}); run the command again.");
        }
    }

    public void Dispose() => Key.Dispose();
}
