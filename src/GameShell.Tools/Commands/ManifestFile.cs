using System.Text.Json;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Commands;

/// <summary>The resource version manifest as the tool reads and writes it in a CDN folder.</summary>
internal static class ManifestFile
{
    /// <summary>The manifest's place below a platform's CDN root.</summary>
    public static string PathIn(string platformDir, string? fileName = null) =>
        Path.Combine(platformDir, "config", ResVersionNames.CheckFileName(fileName ?? ResVersionNames.ManifestFileName));

    /// <summary>The manifest at <paramref name="path"/>, or none when there is no file.</summary>
    /// <exception cref="ToolException">The file is not a manifest.</exception>
    public static ResVersionConfig? ReadIfExists(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return ResVersionConfigReader.Read(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new ToolException($"{path} is not a valid manifest ({e.Message}); fix or remove it, then run the command again.");
        }
    }

    public static void Write(string path, ResVersionConfig manifest) =>
        PackFiles.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()));
}
