/*
 * Turns an app build into a folder players can run, in steps that leave the output folder alone
 * until the last one. Run checks the arguments first, has LauncherProject write a project into a
 * temporary folder, and lets "dotnet publish" build it into a ".partial" folder. CopyTree then
 * adds the app build and SetTimeline adjusts that copy, so APP_DIR itself is only read. Replace
 * renames the finished folder into place, and the zip is made from it afterwards. The order
 * matters: each step works on what the one before left in the partial folder.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GameShell.Tools.Cli;
using GameShell.Tools.Shell;

namespace GameShell.Tools.Commands;

/// <summary>A player build: the shell self-contained and precompiled for one platform, the app build beside it, and a zip of both.</summary>
internal sealed partial class AppPublishCommand : ICommand
{
    public string Name => "app publish";

    public string Summary => "make a player build: the shell for one platform with the app build, and its zip";

    /// <summary>
    /// The runtime version shown in the help comes from the same expression Run uses as its
    /// default, so the two have to change together.
    /// </summary>
    public string Usage => $"""
        Usage: gameshell app publish --app APP_DIR --rid RID -o OUT [--name NAME] [--shell DIR]
                                     [--runtime-version V] [--timeline] [--invariant-globalization] [--no-zip]

        Writes a folder players run, for the runtime RID (linux-x64, win-x64, osx-arm64, or another
        one the shell has a window library for):
          NAME (NAME.exe on Windows)  the launcher, named after the game
          GameShell.App.dll, ...      the shell and the .NET runtime, self-contained and precompiled
                                      together (NAME.r2r.dll: one composite ReadyToRun image)
          the window library          libraylib.so, raylib.dll or libraylib.dylib
          app/                        a copy of APP_DIR
        and OUT.zip beside it. NAME is AppConfig's "GameName" in APP_DIR's scene, else the scene's
        window Title, unless given. The launcher runs the shell on app/ with its data in a per-user
        folder named NAME; --app and --data on its command line choose others. The build runs
        "dotnet publish", so it needs the .NET SDK and a package source with the runtime packs for
        RID. OUT is replaced only once the new build is complete.

        Options:
          --app APP_DIR        the app build folder (scene.json, Resources/, StreamingAssets/)
          --rid RID            the runtime identifier of the players' platform
          -o OUT               the folder to write
          --name NAME          the launcher's name (letters, digits, '.', '_', '-')
          --shell DIR          the GameShell.App build to ship (default: the one in this tool)
          --runtime-version V  the .NET runtime to bundle (default {Environment.Version.ToString(3)}, the one running this tool)
          --timeline           keep F9's start-up timeline (AppConfig's "Timeline"), a development
                               aid; without it the copy of the app build has it off
          --invariant-globalization
                               run the shell and the game without the system's culture data
                               (.NET's invariant globalization mode): the start-up skips loading
                               the ICU libraries (a few milliseconds on Linux) and needs none on the
                               players' machines, but every culture then formats, compares and
                               sorts as the invariant one, and code that asks for a named culture
                               fails; only for a game whose code does not depend on cultures
          --no-zip             leave out OUT.zip

        """;

    public IReadOnlyCollection<string> ValueOptions { get; } = ["--app", "--rid", "-o", "--name", "--shell", "--runtime-version"];

    /// <summary>
    /// An option Run reads has to stand in this list or in ValueOptions: PassesOtherOptions keeps
    /// its default of false here, so an unlisted one is refused.
    /// </summary>
    public IReadOnlyCollection<string> FlagOptions { get; } = ["--no-zip", "--timeline", "--invariant-globalization"];

    /// <summary>
    /// Failures before the build starts are cheap: nothing has been written yet. UsageException
    /// stands for a wrong command line (exit code 2), ToolException for work that cannot be done as
    /// asked (exit code 1).
    /// </summary>
    public int Run(CommandArgs args, ToolConsole console)
    {
        args.Positionals();
        var app = Path.GetFullPath(args.Required("--app"));
        var rid = args.Required("--rid");
        var output = Path.GetFullPath(args.Required("-o"));
        var runtimeVersion = args.Optional("--runtime-version") ?? Environment.Version.ToString(3);
        var shell = ShellFolder.Find(args.Optional("--shell"));
        // The scene is read here only to find a name. With --name given, config stays null and the
        // fallback chain below stops at its first term.
        var config = args.Optional("--name") == null ? AppBuildConfig.Read(app) : null;
        var name = args.Optional("--name") ?? config?.GameName ?? config?.WindowTitle
            ?? throw new ToolException($"the app build {app} names no game (AppConfig's \"GameName\" or the scene's window Title); give the launcher's name with --name.");
        // The name becomes a file name in the output folder, so it is checked whether it came from
        // the option or from the scene.
        if (!LauncherName().IsMatch(name))
        {
            throw new ToolException($"\"{name}\" cannot name the launcher: use letters, digits, '.', '_' and '-' (give --name).");
        }
        if (!shell.NativeRids().Contains(rid))
        {
            throw new UsageException($"the shell has no window library for --rid {rid}; it has one for {string.Join(", ", shell.NativeRids())}.");
        }
        // Checked both ways because either nesting does harm: an output inside the app folder
        // would be copied into itself, and an app folder inside the output would be moved away
        // with the old build.
        if (IsWithin(output, app) || IsWithin(app, output))
        {
            throw new ToolException($"-o {output} and --app {app} must not contain one another.");
        }

        // Named after the output, not placed in the temp folder, because Directory.Move cannot
        // cross volumes. A failed run thereby leaves an existing build as it was.
        var partial = output + ".partial";
        var work = Directory.CreateTempSubdirectory("gameshell-app-publish-").FullName;
        try
        {
            // A run that was cut off can leave this folder behind; its stale files would otherwise
            // end up in the new build.
            DeleteIfPresent(partial);
            var project = LauncherProject.Write(Path.Combine(work, "launcher"), name, rid, runtimeVersion, shell, args.Flag("--invariant-globalization"));
            var code = ShellFolder.RunDotnet(console, $"building {name} for {rid} (dotnet publish: self-contained, ReadyToRun)",
                ["publish", project, "-c", "Release", "-o", partial, "-nologo", "-v", "q", "--disable-build-servers"]);
            if (code != 0)
            {
                throw new ToolException($"dotnet publish for {rid} failed (exit code {code.ToString(CultureInfo.InvariantCulture)}); its messages are above. "
                    + "A missing runtime pack means the package source lacks Microsoft.NETCore.App.Runtime." + rid + " " + runtimeVersion + " (see --runtime-version).");
            }
            // Comes after the publish, which creates the partial folder's contents. The phase is
            // disposed at the end of the block, which ends its progress display before anything
            // else is printed.
            using (var phase = console.Phase("copying the app build"))
            {
                CopyTree(app, Path.Combine(partial, "app"), phase.Report);
            }
            // Has to run between the copy and the rename: it edits the copied scene, and the
            // output folder then appears with the setting already right.
            SetTimeline(Path.Combine(partial, "app"), args.Flag("--timeline"));
            Replace(partial, output);
        }
        finally
        {
            // Runs on success and on failure. After a successful Replace the partial folder has
            // been renamed away, so the second call finds nothing to delete.
            Directory.Delete(work, recursive: true);
            DeleteIfPresent(partial);
        }
        var launcher = Path.Combine(output, name + (rid.StartsWith("win", StringComparison.Ordinal) ? ".exe" : ""));
        console.Out.WriteLine($"wrote {output} (launcher {launcher})");
        if (!args.Flag("--no-zip"))
        {
            // The folder is already in place here, so a failure while zipping costs only the zip.
            // The archive also gets a ".partial" name first and replaces an older zip only when
            // complete.
            var zip = output + ".zip";
            var partialZip = zip + ".partial";
            // CreateFromDirectory refuses an existing target file, while File.Delete does nothing
            // when there is none.
            File.Delete(partialZip);
            using (var phase = console.Phase("zipping", bytes: false))
            {
                // Without the base directory, the launcher and app/ lie at the top level of the
                // archive, not under the output folder's name.
                ZipFile.CreateFromDirectory(output, partialZip, CompressionLevel.Optimal, includeBaseDirectory: false);
                phase.Report(1, 1);
            }
            File.Move(partialZip, zip, overwrite: true);
            console.Out.WriteLine($"wrote {zip}");
        }
        return CommandRunner.Success;
    }

    // Players do not meet the development timeline unless the build asks for it; a scene that
    // already says so (a missing setting is off) is left as it is, byte for byte.
    private static void SetTimeline(string app, bool on)
    {
        // Reads the copy inside the partial folder. A scene without an AppConfig setting is left
        // alone, even when --timeline was given.
        var config = AppBuildConfig.Read(app);
        if (!config.Has(AppBuildConfig.AppConfigSetting))
        {
            return;
        }
        var section = config.Config;
        // Only a JSON true counts as on; a missing key or a value of another type, such as the
        // text "true", counts as off.
        var current = section[nameof(AppConfig.Timeline)] is JsonValue v && v.TryGetValue(out bool set) && set;
        if (current == on)
        {
            return;
        }
        section[nameof(AppConfig.Timeline)] = on;
        config.Save();
    }

    /// <summary>
    /// The first character must be a letter or digit, so ".." and "-x" are refused, and a path
    /// separator fits nowhere: "My.Game-2" passes, "a/b" does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex LauncherName();

    /// <summary>
    /// Compares with a separator at the end of both paths, so that "/a/app2" is not taken to lie
    /// within "/a/app". Equal paths count as within one another.
    /// </summary>
    private static bool IsWithin(string path, string folder) =>
        (path + Path.DirectorySeparatorChar).StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The finished build takes the old one's place by renames: the old one is kept until the new one is in.
    private static void Replace(string built, string output)
    {
        // With no earlier build a single rename is enough; the parent folder must exist for it.
        if (!Directory.Exists(output))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            Directory.Move(built, output);
            return;
        }
        var old = output + ".old";
        // A leftover from an interrupted run has to go first, since Directory.Move refuses a
        // target that exists.
        DeleteIfPresent(old);
        Directory.Move(output, old);
        Directory.Move(built, output);
        Directory.Delete(old, recursive: true);
    }

    /// <summary>
    /// Copies the whole tree and reports bytes after each file. Files of 30 and 70 bytes give the
    /// reports 30 of 100, then 100 of 100.
    /// </summary>
    private static void CopyTree(string source, string target, Action<long, long> progress)
    {
        Directory.CreateDirectory(target);
        // Folders come first because CopyTo needs its target folder to exist; this also carries
        // over empty ones.
        foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, dir)));
        }
        // The list is made before copying starts, so the total is known at the first report.
        var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f)).ToList();
        var total = files.Sum(f => f.Length);
        long done = 0;
        foreach (var file in files)
        {
            file.CopyTo(Path.Combine(target, Path.GetRelativePath(source, file.FullName)));
            done += file.Length;
            progress(done, total);
        }
        // Ends the phase even when there are no files and the loop never reports: 0 of 0 counts as
        // complete in the progress classes. After a normal copy the repeated report prints no
        // second line.
        progress(total, total);
    }

    /// <summary>
    /// Directory.Delete throws for a missing folder, hence the check.
    /// </summary>
    private static void DeleteIfPresent(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
