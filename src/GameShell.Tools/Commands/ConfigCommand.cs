/*
 * Carries out three verbs, get, set and list, on the settings stored in an app build's scene; the
 * action given to the constructor picks the one an instance stands for. Run reads the scene
 * through AppBuildConfig and leaves names, types and value parsing to ConfigField. Only set
 * writes: it parses all values, changes the sections in memory, tests each changed section with
 * the shell's own reader, and saves last. An exception before the save therefore leaves the file
 * as it was.
 */
using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>Reads and changes the AppConfig and DriverLang fields of an app build's scene, so nobody edits their Base64 by hand.</summary>
internal sealed class ConfigCommand(string action) : ICommand
{
    public string Name => "config " + action;

    /// <summary>
    /// An action other than "get" or "set" is treated as list, here and in Run alike.
    /// </summary>
    public string Summary => action switch
    {
        "get" => "print one AppConfig or DriverLang field of an app build",
        "set" => "change AppConfig or DriverLang fields of an app build",
        _ => "list the AppConfig and DriverLang fields of an app build with their types and values",
    };

    public string Usage => """
        Usage: gameshell config get --app APP_DIR [SECTION.]KEY
               gameshell config set --app APP_DIR [SECTION.]KEY VALUE [[SECTION.]KEY VALUE ...]
               gameshell config list --app APP_DIR [SECTION]

        Reads and changes the settings the Driver of APP_DIR's scene.json carries as Base64 JSON:
        SECTION is AppConfig (the default) or DriverLang, KEY one of its fields, spelled as
        "config list" shows it (names are case-sensitive). "get" prints the value (the default
        when the scene leaves the field out); "set" checks every VALUE against its field's type
        (text; whole number; true/false; number; a choice, by name or number; a JSON list of
        texts), then writes them all into the scene at once, keeping the rest of the file as it
        is, and refreshes a comment that shows the setting decoded ("AppConfig decodes to {...}").
        "list" shows every field with its type and value.

        Examples:
          gameshell config set --app app CDN https://cdn.example.com/game CDN2 https://cdn2.example.com/game
          gameshell config get --app app ResVersionPublicKey
          gameshell config set --app app DriverLang.Retry "Try again"

        Options:
          --app APP_DIR  the app build folder (the one with scene.json)

        Exit codes: 2 also for an unknown section or field and for a value its field cannot take.

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--app"];

    public int Run(CommandArgs args, ToolConsole console)
    {
        var app = args.Required("--app");
        switch (action)
        {
            case "get":
                // The key is looked up before the scene is read, so a misspelled one is reported
                // even when the app folder is wrong too.
                var field = ConfigField.Find(args.Positionals("[SECTION.]KEY")[0]);
                var read = AppBuildConfig.Read(app);
                // A null section makes Show fall back to the field's default, so a scene that
                // lacks the whole setting still gives an answer.
                console.Out.WriteLine(field.Show(read.Has(field.Section) ? read.Section(field.Section) : null));
                break;
            case "set":
                // Takes the raw words, since the number of pairs varies; Set checks the count
                // itself.
                Set(args.Rest, AppBuildConfig.Read(app), console);
                break;
            default:
                List(args.Rest, AppBuildConfig.Read(app), console);
                break;
        }
        return CommandRunner.Success;
    }

    private static void Set(IReadOnlyList<string> pairs, AppBuildConfig config, ToolConsole console)
    {
        // Three words, such as a key, its value and a second key, leave one key without a value
        // and are refused before anything is looked up.
        if (pairs.Count == 0 || pairs.Count % 2 != 0)
        {
            throw new UsageException("expected [SECTION.]KEY VALUE, one pair or more.");
        }
        // Every value is checked before the scene changes.
        var changes = Enumerable.Range(0, pairs.Count / 2)
            .Select(i => (Field: ConfigField.Find(pairs[2 * i]), Text: pairs[(2 * i) + 1]))
            .Select(c => (c.Field, Value: c.Field.Parse(c.Text)))
            .ToList();
        // ToList above has already looked up and parsed each pair (pair 1 is words 2 and 3), so a
        // bad value throws before this loop changes anything. When a field is given twice, the
        // last value wins.
        foreach (var (field, value) in changes)
        {
            config.Section(field.Section)[field.Name] = value;
        }
        // Must stay between the changes in memory and Save: a section that fails here stops the
        // command with the file untouched. Distinct keeps a section with several changes from
        // being checked more than once.
        foreach (var section in changes.Select(c => c.Field.Section).Distinct())
        {
            CheckShellReads(section, config);
        }
        config.Save();
        // Printed only after the save has succeeded, so a "set" line means the value is in the
        // file.
        foreach (var (field, _) in changes)
        {
            console.Out.WriteLine($"set {field.Section}.{field.Name} in {config.ScenePath}");
        }
    }

    // The shell decodes the setting with its own reader; what it would refuse is not written.
    private static void CheckShellReads(string section, AppBuildConfig config)
    {
        // The section is turned back into text because the shell's reader takes text. The objects
        // it returns are thrown away; what counts is whether it raises a JsonException.
        var json = config.Section(section).ToJsonString(AppBuildConfig.JsonWriting);
        try
        {
            if (section == AppBuildConfig.AppConfigSetting)
            {
                GameShell.Config.ToObject<AppConfig>(json);
            }
            else
            {
                GameShell.Config.ToObject<DriverLangConfig>(json);
            }
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ToolException($"the shell could not read {section} with this change ({e.Message}); the scene is unchanged.");
        }
    }

    private static void List(IReadOnlyList<string> sections, AppBuildConfig config, ToolConsole console)
    {
        if (sections.Count > 1)
        {
            throw new UsageException("expected at most one SECTION.");
        }
        // No word means all sections; a given one goes through FindSection, which turns it into
        // the setting's name.
        var chosen = sections.Count == 0 ? ConfigField.Sections.Select(s => s.Setting).ToList() : [ConfigField.FindSection(sections[0])];
        foreach (var section in chosen)
        {
            // Null marks a section the scene lacks, which is told apart from one that is present
            // but empty: the heading says so, and the fields then show their defaults.
            var values = config.Has(section) ? config.Section(section) : null;
            console.Out.WriteLine(values == null ? $"{section} (not in {config.ScenePath}; the defaults)" : $"{section} ({config.ScenePath})");
            var fields = ConfigField.All(section);
            // Columns are as wide as the longest entry plus two, so with a longest name of 9 the
            // types start 11 characters in and at least two spaces separate them.
            var nameWidth = fields.Max(f => f.Name.Length) + 2;
            var typeWidth = fields.Max(f => f.TypeName.Length) + 2;
            foreach (var field in fields)
            {
                var shown = field.Show(values);
                // Decides how the value reads: a field in the scene shows its value, or "" when
                // that is empty; a field left out shows its default marked "(default)", or "(not
                // set)" when the default is empty too.
                var given = values != null && values.ContainsKey(field.Name);
                var text = shown.Length > 0 ? shown : given ? "\"\"" : "(not set)";
                console.Out.WriteLine($"  {field.Name.PadRight(nameWidth)}{field.TypeName.PadRight(typeWidth)}{(given || shown.Length == 0 ? text : text + " (default)")}");
            }
            // Keys in the scene that match no known field are listed as well, with their raw JSON.
            // The set verb assigns only the fields it is given, so these stay in the section.
            foreach (var other in values?.Select(p => p.Key).Where(k => fields.All(f => f.Name != k)) ?? [])
            {
                console.Out.WriteLine($"  {other.PadRight(nameWidth)}(no field of {section}; kept as it is) {values![other]?.ToJsonString(AppBuildConfig.JsonWriting)}");
            }
        }
    }
}
