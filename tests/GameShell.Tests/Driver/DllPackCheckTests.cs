using GameShell.TestSupport;

namespace GameShell.Tests.Driver;

/// <summary>What a "Dll" pack must hold before it takes the place of the device's pack, one fault at a time.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class DllPackCheckTests : IDisposable
{
    private readonly string _folder = TestTemp.NewFolder("dllcheck");

    public void Dispose()
    {
        TestProcess.Reset();
        TestTemp.Delete(_folder);
    }

    // A pack the code loads from: one supplementary image, two assemblies.
    private static Dictionary<string, byte[]> Good() => new()
    {
        [DriverDefine.PatchAotDllsName] = List("mscorlib.dll"),
        [DriverDefine.UpdateDllListsName] = List("Game.Core.dll", "Game.dll"),
        ["mscorlib.dll"] = [1],
        ["Game.Core.dll"] = [2],
        ["Game.dll"] = [3],
    };

    private static byte[] List(params string[] names) => ZLibData.Compress(DllListFile.Write(names));

    public static TheoryData<string, Action<Dictionary<string, byte[]>>, string?> Faults => new()
    {
        // what, change to the good pack's files, what the reason holds (none: it passes)
        { "the good pack", _ => { }, null },
        { "a name beginning with dots", f => Named(f, "..Game.dll"), null },
        { "no list of images", f => f.Remove(DriverDefine.PatchAotDllsName), "no code list \"PatchAotDllFileList\"" },
        { "no list of assemblies", f => f.Remove(DriverDefine.UpdateDllListsName), "no code list \"UpdateDllFileList\"" },
        { "a list that is no zlib stream", f => f[DriverDefine.UpdateDllListsName] = DllListFile.Write(["Game.dll"]), "is not a zlib stream" },
        { "a list cut inside a name", f => f[DriverDefine.UpdateDllListsName] = ZLibData.Compress(DllListFile.Write(["Game.dll"])[..5]), "ends inside entry 1 of 1" },
        { "a list inflating past a MiB", f => f[DriverDefine.UpdateDllListsName] = ZLibData.Compress(new byte[2 << 20]), "inflates to more than" },
        { "no assembly to load", f => f[DriverDefine.UpdateDllListsName] = List(), "names no assembly" },
        { "a name the pack lacks", f => f[DriverDefine.UpdateDllListsName] = List("Game.dll", "Gone.dll"), "\"Gone.dll\", which the pack does not hold" },
        { "an image the pack lacks", f => f[DriverDefine.PatchAotDllsName] = List("System.dll"), "\"System.dll\", which the pack does not hold" },
        { "a parent segment", f => Named(f, "../Game.dll"), "\"../Game.dll\", which is not a plain name" },
        { "a parent segment inside", f => Named(f, "lib/../../Game.dll"), "which is not a plain name" },
        { "a parent segment with backslashes", f => Named(f, "lib\\..\\Game.dll"), "which is not a plain name" },
        { "a rooted name", f => Named(f, "/tmp/Game.dll"), "\"/tmp/Game.dll\", which is not a plain name" },
        { "a drive", f => Named(f, "C:\\Game.dll"), "which is not a plain name" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_dll_pack_passes_only_with_code_that_can_load(string what, Action<Dictionary<string, byte[]>> change, string? expected)
    {
        var files = Good();
        change(files);
        var path = Write(what, files);

        var fault = VFSPackCheck.FindFault(VFSPackerNames.Dll, path);

        if (expected == null)
        {
            Assert.Null(fault);
            return;
        }
        Assert.NotNull(fault);
        Assert.Contains(expected, fault);
        Assert.Contains(path, fault);
        // The same bytes held in memory give the same reason.
        Assert.Equal(fault, VFSPackCheck.FindFault(VFSPackerNames.Dll, File.ReadAllBytes(path), path));
        // Other packs hold no code.
        Assert.Null(VFSPackCheck.FindFault("Res", path));
    }

    [Theory]
    // memory mode, whether the code passes: memory mode reads a removed file from the pack behind the patch, a merge drops it
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_patch_is_checked_as_it_is_read_in_front_of_its_pack(bool memory, bool passes)
    {
        VFSManager.Instance.IsUseByte = memory;
        var pack = Write("pack", Good());
        var patchPath = Path.Combine(_folder, "patch");
        // The patch brings a new list and assembly, and removes an assembly its list still names.
        var patchFiles = new Dictionary<string, byte[]>
        {
            [DriverDefine.UpdateDllListsName] = List("Game.Core.dll", "Game.New.dll"),
            ["Game.New.dll"] = [4],
        };
        new VFSPackWriter(2, VFSPackType.Pathch, ["Game.Core.dll"], patchFiles.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }))
            .Write(patchPath, (file, output) => output.Write(patchFiles[file.FileName]));

        var fault = VFSPackCheck.FindFault(VFSPackerNames.Dll, patchPath, pack);

        Assert.Equal(passes, fault == null);
        // Alone, the patch lacks the list of images its pack holds.
        Assert.Contains("no code list \"PatchAotDllFileList\"", VFSPackCheck.FindFault(VFSPackerNames.Dll, patchPath));
    }

    // Names the assembly that starts the game <paramref name="name"/>, and the pack holds it under that name.
    private static void Named(Dictionary<string, byte[]> files, string name)
    {
        files[DriverDefine.UpdateDllListsName] = List("Game.Core.dll", name);
        files.Remove("Game.dll");
        files[name] = [3];
    }

    private string Write(string what, Dictionary<string, byte[]> files)
    {
        var path = Path.Combine(_folder, what.Replace(' ', '_'));
        new VFSPackWriter(1, VFSPackType.Packer, null, files.Select(f => new VFSFile { FileName = f.Key, Size = f.Value.Length }))
            .Write(path, (file, output) => output.Write(files[file.FileName]));
        return path;
    }
}
