using System.Security.Cryptography;
using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>Makes the key pair that signs the resource version manifest.</summary>
internal sealed class KeygenCommand : ICommand
{
    public const string PrivateKeyFileName = "manifest-signing.key.pem";
    public const string PublicKeyFileName = "manifest-signing.pub.pem";

    public string Name => "keygen";

    public string Summary => "make the ECDSA P-256 key pair that signs the manifest";

    public string Usage => $"""
        Usage: gameshell keygen -o DIR [--app APP_DIR] [--force]

        Writes a new ECDSA P-256 key pair into DIR: {PrivateKeyFileName} (PKCS#8, readable by
        the owner only; keep it out of the repository and off the CDN) and {PublicKeyFileName}.
        Prints the public key as one Base64 line: put it into AppConfig's "ResVersionPublicKey" so
        the shell refuses manifests it did not sign.

        Options:
          -o DIR         the folder for the two files (created if missing)
          --app APP_DIR  also put the public key into the AppConfig of that app build's scene
          --force        replace an existing key pair (manifests signed with the old key stop being accepted)

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["-o", "--app"];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--force"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        args.Positionals();
        var dir = args.Required("-o");
        var privatePath = Path.Combine(dir, PrivateKeyFileName);
        var publicPath = Path.Combine(dir, PublicKeyFileName);
        if (File.Exists(privatePath) && !args.Flag("--force"))
        {
            throw new ToolException($"{privatePath} exists; give --force to replace the key pair.");
        }
        var app = args.Optional("--app");
        // Read before anything is written: a folder that is no app build stops the command.
        var appConfig = app == null ? null : AppBuildConfig.Read(app);
        Directory.CreateDirectory(dir);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WritePrivate(privatePath, key.ExportPkcs8PrivateKeyPem());
        PackFiles.WriteAllBytes(publicPath, System.Text.Encoding.ASCII.GetBytes(key.ExportSubjectPublicKeyInfoPem() + "\n"));
        console.Out.WriteLine($"wrote {privatePath} and {publicPath}");
        console.Out.WriteLine($"ResVersionPublicKey: {PublicKeyLine(key)}");
        if (appConfig != null)
        {
            // As "gameshell config set" writes it: the decoded comment beside the setting follows.
            var field = ConfigField.Find(nameof(AppConfig.ResVersionPublicKey));
            appConfig.Section(field.Section)[field.Name] = field.Parse(PublicKeyLine(key));
            appConfig.Save();
            console.Out.WriteLine($"set ResVersionPublicKey in {appConfig.ScenePath}");
        }
        return CommandRunner.Success;
    }

    /// <summary>The public key as AppConfig holds it: Base64 of its SubjectPublicKeyInfo.</summary>
    public static string PublicKeyLine(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Reads a private key file written by this verb.</summary>
    /// <exception cref="ToolException">The file is missing or holds no ECDSA private key.</exception>
    public static ECDsa ReadPrivateKey(string path)
    {
        if (!File.Exists(path))
        {
            throw new ToolException($"the key file {path} does not exist (make one with \"gameshell keygen\").");
        }
        var key = ECDsa.Create();
        try
        {
            // ImportFromPem throws ArgumentException when the text has no usable PEM block and
            // CryptographicException when the block's content is bad; both become one
            // ToolException.
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            // No key is returned on this path, so it is disposed here. On success the caller owns
            // the key and must dispose it.
            key.Dispose();
            throw new ToolException($"{path} holds no ECDSA private key: {e.Message}");
        }
    }

    // The private key is created readable by its owner only, before any byte of it is written.
    private static void WritePrivate(string path, string pem)
    {
        var temporaryPath = path + "_tem";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, so the mode 0600 is asked for on other systems
        // alone.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        // Both must be closed before the move: disposing the writer flushes its buffered text into
        // the stream, and Windows does not rename a file held open like this.
        using (var stream = new FileStream(temporaryPath, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pem);
            writer.Write('\n');
        }
        // The key appears under its final name only once it is complete, and overwrite lets
        // --force replace the old file.
        File.Move(temporaryPath, path, overwrite: true);
    }
}
