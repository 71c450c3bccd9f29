namespace GameShell.Tools.Tests.Startup;

/// <summary>Writes a pack file again with its files changed, keeping its version, type and remove list.</summary>
internal static class PackRewrite
{
    /// <summary>The pack at <paramref name="path"/> with <paramref name="name"/> holding <paramref name="stored"/> (added when missing).</summary>
    public static void Put(string path, string name, byte[] stored) => Edit(path, files => files[name] = stored);

    /// <summary>The pack at <paramref name="path"/> with its files (name to stored bytes) as <paramref name="edit"/> leaves them.</summary>
    public static void Edit(string path, Action<Dictionary<string, byte[]>> edit)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        uint version;
        VFSPackType type;
        IReadOnlyList<string>? removed;
        using (var pack = new VFSPacker(File.ReadAllBytes(path)))
        {
            pack.InitLoadFiles();
            foreach (var entry in pack.vfsFiles!.Keys)
            {
                files[entry] = pack.Read(entry)!;
            }
            (version, type, removed) = (pack.Version, pack.PackerType, pack.removeList);
        }
        edit(files);
        var writer = new VFSPackWriter(version, type, removed, files.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }));
        File.Delete(path);
        writer.Write(path, (file, output) => output.Write(files[file.FileName]));
    }
}
