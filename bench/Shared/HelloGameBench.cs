using GameShell;

/// <summary>What the benchmarks that run HelloGame in-process share: the sample app build and the game's "Res" pack.</summary>
internal static class HelloGameBench
{
    /// <summary>HelloGame's "Res" pack of the sample's files, as a local pack that the game mounts without a manifest.</summary>
    public static void WriteResPack(string path)
    {
        var folder = Path.Combine(FindSampleApp(), "..", "HelloGame", "Res");
        var files = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllBytes(f), StringComparer.Ordinal);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        new VFSPackWriter(2, VFSPackType.Packer, null, files.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }))
            .Write(path, (file, stream) => stream.Write(files[file.FileName]));
    }

    public static string FindSampleApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "app");
            if (File.Exists(Path.Combine(candidate, "scene.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("samples/app not found; pass the app build folder.");
    }
}
