/*
 * Edits the rollout inside a platform's signed manifest. Run checks the options, opens the
 * manifest with the key, changes its JSON tree and saves it once at the end. Setting a share or
 * halting touches only the rollout's Percent, while Complete merges the rollout's lists into the
 * manifest's own and drops the field. Working on the tree rather than on a rebuilt record leaves
 * the other fields alone.
 */
using System.Text.Json.Nodes;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>Changes the share of a staged rollout in a CDN folder's signed manifest, halts it, or completes it.</summary>
internal sealed class RolloutCommand : ICommand
{
    private const string Field = "Rollout";

    public string Name => "rollout";

    public string Summary => "change the share of a staged rollout (\"publish --rollout\"), halt it, or complete it";

    public string Usage => $"""
        Usage: gameshell rollout CDN_DIR --key FILE (--percent P | --halt | --complete) [--platform NAME]

        Changes the rollout that "gameshell publish --rollout" put into the manifest of
        CDN_DIR/PLATFORM and signs it again, keeping every other field as it was. A device takes
        the new version when its bucket (a stable number from 0 to 99 from its install id and the
        version) is below the share; a device that has taken it keeps it.

        Options:
          --key FILE       the private key the manifest is signed with
          --percent P      offer the new version to P percent of devices (0 to 100)
          --halt           offer it to no more devices (the share 0); those that took it keep it,
                           and the next publish updates them from it
          --complete       offer it to every device: its packs and patches move into the
                           manifest's own lists and the rollout ends
          --platform NAME  the platform folder (default {PublishCommand.DefaultPlatform})

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--key", "--percent", "--platform"];

    public IReadOnlyCollection<string> FlagOptions { get; } = ["--halt", "--complete"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var cdn = args.Positionals("CDN_DIR")[0];
        var keyPath = args.Required("--key");
        var percentText = args.Optional("--percent");
        var halt = args.Flag("--halt");
        var complete = args.Flag("--complete");
        // Counts the modes given, so both none (0) and a mixture such as --percent with --halt (2)
        // are refused.
        if ((percentText != null ? 1 : 0) + (halt ? 1 : 0) + (complete ? 1 : 0) != 1)
        {
            throw new UsageException("give one of --percent P, --halt or --complete.");
        }
        // Stays 0 for --halt, which thus writes the same manifest as --percent 0 and differs only
        // in its message; --complete does not use it.
        var percent = percentText == null ? 0 : (int)CommandArgs.Number("--percent", percentText, 0, 100);
        // The platform becomes a folder name below the CDN folder, so it goes through
        // CheckFileName before it is joined to the path.
        var platformDir = Path.Combine(cdn, ResVersionNames.CheckFileName(args.Optional("--platform") ?? PublishCommand.DefaultPlatform));
        using var manifest = SignedManifest.Open(platformDir, keyPath);
        // Both views are needed: the typed record supplies the version and the former share for
        // the messages, and the JSON node is what gets changed.
        if (manifest.Record.Rollout is not { } rollout || manifest.Tree[Field] is not JsonObject node)
        {
            throw new ToolException($"{manifest.Path} has no rollout in progress; \"gameshell publish --rollout P\" starts one.");
        }
        if (complete)
        {
            Complete(manifest.Tree, node);
            console.Out.WriteLine(FormattableString.Invariant($"version {rollout.Version} is offered to every device; the rollout is complete"));
        }
        else
        {
            node["Percent"] = percent;
            console.Out.WriteLine(halt
                ? FormattableString.Invariant($"version {rollout.Version} is offered to no more devices (was {rollout.Percent} %); those that took it keep it")
                : FormattableString.Invariant($"version {rollout.Version} is offered to {percent} % of devices (was {rollout.Percent} %)"));
        }
        // Both branches have only changed the tree in memory; this call is what puts the change
        // into the manifest and its signature.
        manifest.Save();
        console.Out.WriteLine($"wrote {manifest.Path} and its signature");
        return CommandRunner.Success;
    }

    // The rollout's entries join the manifest's own lists (an entry of the same name is replaced), and the field goes.
    private static void Complete(JsonObject tree, JsonObject rollout)
    {
        foreach (var list in new[] { "Packers", "Patchs" })
        {
            // A list that is missing or not an array is replaced by an empty one, so the rollout's
            // entries have somewhere to go.
            if (tree[list] is not JsonArray target)
            {
                tree[list] = target = [];
            }
            // A list the rollout lacks counts as empty and leaves the manifest's list as it is.
            foreach (var entry in (rollout[list] as JsonArray ?? []).ToList())
            {
                var name = entry?["Name"]?.ToString();
                // Walks backwards because RemoveAt shifts the later entries down, and a forward
                // walk would skip one. With a manifest list of A, B and a rollout list of B, C the
                // result is A, the rollout's B, C.
                for (var i = target.Count - 1; i >= 0; i--)
                {
                    if (target[i]?["Name"]?.ToString() == name)
                    {
                        target.RemoveAt(i);
                    }
                }
                // A JsonNode can have only one parent, so adding the entry itself while it still
                // belongs to the rollout would throw; the clone has none.
                target.Add(entry?.DeepClone());
            }
        }
        // Comes last, once both lists are copied. Without the field a later run of this command
        // stops with "no rollout in progress".
        tree.Remove(Field);
    }
}
