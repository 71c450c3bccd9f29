using System.Globalization;
using System.Xml.Linq;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Shell;

/// <summary>
/// Precompiles hot-update assemblies for one runtime: a project that only references them and the
/// shell's assemblies, published ReadyToRun for that runtime, so the SDK's compiler turns each game
/// assembly into an image that carries its code compiled beside its IL. The shell's assemblies are
/// references only (the player build has its own precompiled copy); the images still run their IL
/// on a runtime they were not compiled for.
/// </summary>
internal static class PrecompileProject
{
    private const string ProjectName = "GameShell.Precompile";

    /// <summary>Precompiles <paramref name="assemblies"/> into <paramref name="work"/>; returns the images' paths, in the order given.</summary>
    /// <exception cref="ToolException">dotnet publish failed (its messages are written to the console first).</exception>
    public static IReadOnlyList<string> Compile(IReadOnlyList<string> assemblies, string rid, string runtimeVersion, ShellFolder shell, string work, ToolConsole console)
    {
        var project = Write(Path.Combine(work, "project"), assemblies, rid, runtimeVersion, shell);
        var output = Path.Combine(work, "out");
        var code = ShellFolder.RunDotnet(console, $"precompiling {assemblies.Count} assemblies for {rid} (dotnet publish: ReadyToRun)",
            ["publish", project, "-c", "Release", "-o", output, "-nologo", "-v", "q", "--disable-build-servers"]);
        if (code != 0)
        {
            throw new ToolException($"precompiling for {rid} failed (dotnet publish exit code {code.ToString(CultureInfo.InvariantCulture)}); its messages are above. "
                + "A missing package means the package source lacks Microsoft.NETCore.App.Runtime." + rid + " or the ReadyToRun compiler for this machine, version " + runtimeVersion + ".");
        }
        return assemblies.Select(a => Path.Combine(output, Path.GetFileName(a))).ToList();
    }

    private static string Write(string directory, IReadOnlyList<string> assemblies, string rid, string runtimeVersion, ShellFolder shell)
    {
        Directory.CreateDirectory(directory);
        var properties = new XElement("PropertyGroup",
            new XElement("TargetFramework", "net" + Environment.Version.ToString(2)),
            new XElement("AssemblyName", ProjectName),
            new XElement("EnableDefaultItems", "false"),
            new XElement("RuntimeIdentifier", rid),
            new XElement("SelfContained", "false"),
            new XElement("PublishReadyToRun", "true"),
            new XElement("RuntimeFrameworkVersion", runtimeVersion),
            new XElement("GenerateDependencyFile", "false"),
            new XElement("GenerateDocumentationFile", "false"),
            new XElement("DebugType", "none"),
            new XElement("AllowedReferenceRelatedFileExtensions", "none"));
        // The compiler resolves references only among the files it publishes, so the shell's
        // assemblies are published too, but left uncompiled.
        var shellAssemblies = shell.Assemblies().Where(s => !assemblies.Any(a => Path.GetFileName(a) == Path.GetFileName(s))).ToList();
        var references = new XElement("ItemGroup",
            assemblies.Select(a => new XElement("Reference", new XAttribute("Include", Path.GetFullPath(a)))),
            shellAssemblies.Select(s => new XElement("Reference", new XAttribute("Include", s))),
            shellAssemblies.Select(s => new XElement("PublishReadyToRunExclude", new XAttribute("Include", Path.GetFileName(s)))));
        var path = Path.Combine(directory, ProjectName + ".csproj");
        File.WriteAllText(path, new XElement("Project", new XAttribute("Sdk", "Microsoft.NET.Sdk"), properties, references).ToString());
        return path;
    }
}
