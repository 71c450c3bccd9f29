using System.Xml.Linq;

namespace GameShell.Tools.Shell;

/// <summary>
/// A project that publishes the shell as a player build: an executable named after the game whose
/// only code calls the shell's entry, referencing the shell's assemblies, self-contained for one
/// runtime and precompiled together with that runtime into one composite ReadyToRun image, with
/// the window library of that runtime beside it.
/// </summary>
internal static class LauncherProject
{
    private const string ProgramResource = "GameShell.Tools.Shell.LauncherProgram.txt";

    /// <summary>Writes NAME.csproj and Program.cs into <paramref name="directory"/>; returns the project's path.</summary>
    /// <param name="invariantGlobalization">Run without the system's culture data (opt-in: it changes how every culture behaves).</param>
    public static string Write(string directory, string name, string rid, string runtimeVersion, ShellFolder shell, bool invariantGlobalization)
    {
        Directory.CreateDirectory(directory);
        var properties = new XElement("PropertyGroup",
            new XElement("OutputType", "Exe"),
            new XElement("TargetFramework", "net" + Environment.Version.ToString(2)),
            new XElement("AssemblyName", name),
            new XElement("RootNamespace", "Launcher"),
            new XElement("Nullable", "enable"),
            new XElement("RuntimeIdentifier", rid),
            new XElement("SelfContained", "true"),
            new XElement("PublishReadyToRun", "true"),
            // One image of the runtime and the shell: the runtime's generic code used with the
            // shell's types (lists, dictionaries and serializer metadata over them) is precompiled
            // too, instead of compiled at every start. The code targets each platform's baseline
            // processor; a higher target would make older processors refuse the whole image.
            new XElement("PublishReadyToRunComposite", "true"),
            new XElement("RuntimeFrameworkVersion", runtimeVersion),
            new XElement("SatelliteResourceLanguages", "en"),
            new XElement("GenerateDocumentationFile", "false"),
            // Players get neither debugging symbols nor the API documentation: stack traces in
            // their logs still name the methods, and the build stays smaller.
            new XElement("DebugType", "none"),
            new XElement("CopyDebugSymbolFilesFromPackages", "false"),
            new XElement("AllowedReferenceRelatedFileExtensions", "none"),
            new XElement("InvariantGlobalization", invariantGlobalization ? "true" : "false"));
        var references = new XElement("ItemGroup",
            shell.Assemblies().Select(a => new XElement("Reference", new XAttribute("Include", a))),
            shell.NativeLibraries(rid).Select(n => new XElement("None",
                new XAttribute("Include", n),
                new XAttribute("Link", Path.GetFileName(n)),
                new XAttribute("CopyToPublishDirectory", "PreserveNewest"))),
            shell.RuntimeSettings().Select(s => new XElement("RuntimeHostConfigurationOption",
                new XAttribute("Include", s.Key),
                new XAttribute("Value", s.Value))));
        var project = new XElement("Project", new XAttribute("Sdk", "Microsoft.NET.Sdk"), properties, references);
        var path = Path.Combine(directory, name + ".csproj");
        File.WriteAllText(path, project.ToString());
        using var program = typeof(LauncherProject).Assembly.GetManifestResourceStream(ProgramResource)
            ?? throw new InvalidOperationException($"The tool lacks its resource {ProgramResource}.");
        using var output = File.Create(Path.Combine(directory, "Program.cs"));
        program.CopyTo(output);
        return path;
    }
}
