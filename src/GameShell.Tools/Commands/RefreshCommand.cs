using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Signs a CDN folder's current manifest again with a new lifetime and nothing else changed.</summary>
internal sealed class RefreshCommand : ICommand
{
    public string Name => "refresh";

    public string Summary => "sign a CDN folder's manifest again with new Issued and Expires dates, nothing else changed";

    public string Usage => $"""
        Usage: gameshell refresh CDN_DIR --key FILE --expires LIFETIME [--platform NAME]

        Sets the manifest's Issued to now and its Expires to LIFETIME later in CDN_DIR/PLATFORM,
        keeps every other field as it was (fields this tool does not know included), and signs it
        again. A device that finds the manifest expired takes it as a stale answer: it asks the
        other CDN and says so in its log. Run it more often than LIFETIME, such as daily for 7d.
        A manifest whose signature does not verify with the key is refused.

        Options:
          --key FILE          the private key the manifest is signed with
          --expires LIFETIME  such as 7d, 12h or 90m
          --platform NAME     the platform folder (default {PublishCommand.DefaultPlatform})

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--key", "--expires", "--platform"];

    public IReadOnlyCollection<string> FlagOptions { get; } = [];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        var keyPath = args.Required("--key");
        var lifetime = ManifestLifetime.Parse(args.Required("--expires"), DateTimeOffset.UtcNow);
        var platformDir = Path.Combine(cdn, ResVersionNames.CheckFileName(args.Optional("--platform") ?? PublishCommand.DefaultPlatform));
        using var manifest = SignedManifest.Open(platformDir, keyPath);
        manifest.Tree[nameof(ResVersionConfig.Issued)] = lifetime.Issued;
        manifest.Tree[nameof(ResVersionConfig.Expires)] = lifetime.Expires;
        manifest.Save();
        console.Out.WriteLine($"wrote {manifest.Path} and its signature: issued {lifetime.Issued}, expires {lifetime.Expires}");
        return CommandRunner.Success;
    }
}
