/*
 * Implements the "sign" verb: Run reads the manifest path and the key option, and the static Sign
 * does the file work and returns the path that Run prints. Sign checks the manifest and the key
 * before it writes, so either failing leaves an earlier signature as it was. The manifest itself
 * is only read.
 */
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Signs a manifest into the detached signature the shell checks.</summary>
internal sealed class SignCommand : ICommand
{
    public string Name => "sign";

    public string Summary => "sign a manifest into MANIFEST.sig";

    public string Usage => $"""
        Usage: gameshell sign MANIFEST --key FILE

        Signs the file MANIFEST (such as CDN_DIR/Android/config/{ResVersionNames.ManifestFileName}) with the
        private key FILE made by "gameshell keygen" and writes the signature beside it as
        MANIFEST{ResVersionSignature.Suffix}. Sign again after every change to the manifest.

        Options:
          --key FILE   the private key (PEM)

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--key"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var manifest = args.Positionals("MANIFEST")[0];
        var signature = Sign(manifest, args.Required("--key"));
        console.Out.WriteLine($"wrote {signature}");
        return CommandRunner.Success;
    }

    /// <summary>Writes the signature of <paramref name="manifest"/> beside it.</summary>
    /// <returns>The signature's path.</returns>
    /// <exception cref="ToolException">The manifest or the key is missing, or the key is not P-256.</exception>
    public static string Sign(string manifest, string keyPath)
    {
        if (!File.Exists(manifest))
        {
            throw new ToolException($"{manifest} does not exist.");
        }
        using var key = KeygenCommand.ReadPrivateKey(keyPath);
        // Checked before signing, so a P-384 key, for example, stops here with its size, 384, in
        // the message.
        if (key.KeySize != 256)
        {
            throw new ToolException($"{keyPath} holds a {key.KeySize}-bit key; the shell checks ECDSA P-256 signatures.");
        }
        var path = manifest + ResVersionSignature.Suffix;
        // The signature covers the bytes on disk, not decoded text, so even a changed line ending
        // or byte order mark calls for signing again.
        var text = ResVersionSignature.Sign(key, File.ReadAllBytes(manifest));
        // The line feed ends the text file, the same form SignedManifest.Save writes; an earlier
        // signature is replaced by rename.
        PackFiles.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(text + "\n"));
        return path;
    }
}
