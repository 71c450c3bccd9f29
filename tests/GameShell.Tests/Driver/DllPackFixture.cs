using GameShell.TestSupport;

namespace GameShell.Tests.Driver;

/// <summary>
/// A "Dll" pack written to a real pack file and mounted in <see cref="VFSManager"/>; files are
/// stored as given (tests pass zlib streams, or broken bytes on purpose). Disposing unmounts it.
/// </summary>
internal sealed class DllPackFixture : IDisposable
{
    private readonly string _directory = TestTemp.NewFolder("dllpack");

    public DllPackFixture(IReadOnlyDictionary<string, byte[]> storedFiles)
    {
        VFSManager.Instance.RemoveAll();
        var path = Path.Combine(_directory, VFSPackerNames.Dll);
        var writer = new VFSPackWriter(1, VFSPackType.Packer, null,
            storedFiles.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }));
        writer.Write(path, (file, output) => output.Write(storedFiles[file.FileName]));
        VFSManager.Instance.AddPacker(VFSPackerNames.Dll, path);
    }

    /// <summary>The two lists and every named file, zlib-compressed as the pack stores them.</summary>
    public static DllPackFixture WithLists(string[] aotImages, string[] assemblies, IReadOnlyDictionary<string, byte[]> files)
    {
        var stored = files.ToDictionary(f => f.Key, f => ZLibData.Compress(f.Value));
        stored[DriverDefine.PatchAotDllsName] = ZLibData.Compress(DllListFile.Write(aotImages));
        stored[DriverDefine.UpdateDllListsName] = ZLibData.Compress(DllListFile.Write(assemblies));
        return new DllPackFixture(stored);
    }

    /// <summary>Assemblies named after themselves, each with an entry that logs <see cref="HotUpdateAssemblies.EntryLine"/>.</summary>
    public static Dictionary<string, byte[]> EntryAssemblies(params string[] names) =>
        names.ToDictionary(n => n, HotUpdateAssemblies.WithEntry);

    public void Dispose()
    {
        VFSManager.Instance.RemoveAll();
        TestTemp.Delete(_directory);
    }
}
