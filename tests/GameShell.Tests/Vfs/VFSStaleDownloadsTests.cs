/*
 * Checks which files in the vfs folder are cleared away for a given manifest. Each theory row puts
 * one file there, runs VFSStaleDownloads.Remove, and compares both the file's presence and the
 * info log with the row's flag. VFSDefine.DataPaths is process-wide, so the constructor points it
 * into a temporary folder and Dispose resets the process state.
 */
using GameShell.Platform;
using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

[Collection(ShellProcessCollection.Name)]
public sealed class VFSStaleDownloadsTests : IDisposable
{
    private const string Current = "0123456789abcdef0123456789abcdef";
    private const string PatchDigest = "fedcba9876543210fedcba9876543210";
    private const string Old = "00000000000000000000000000000000";

    private readonly TempFolder _temp = new();

    public VFSStaleDownloadsTests()
    {
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    public void Dispose()
    {
        TestProcess.Reset();
        _temp.Dispose();
    }

    private static ResVersionConfig Manifest => new()
    {
        Packers =
        [
            new PackResConfig { PackName = "Dll", Name = "Dll_Packer_12", Version = 12, SplitCount = 2, MD5 = Current },
            new PackResConfig { PackName = "Res", Name = "Res_Packer_3", Version = 3, MD5 = Current },
        ],
        Patchs = [new ResConfig { Name = "Dll_Patch_10_12", MD5 = PatchDigest }],
    };

    /// <summary>
    /// The digest counts as well as the version: Dll_Packer_12 with the Old digest goes, with
    /// Current it stays. A split part carries no digest, so Split_1 stays by its version 12, while
    /// Split_0 of version 11 goes. A .validator file shares the fate of its .temp file.
    /// </summary>
    public static TheoryData<string, bool> Files => new()
    {
        // file in vfs/, whether it stays
        { $"Dll_Packer_11_{Old}.temp", false },
        { $"Dll_Packer_11_{Old}.temp.validator", false },
        { "Dll_Packer_11_Split_0.temp", false },
        { $"Dll_Patch_9_11_{Old}.temp", false },
        { $"Dll_Packer_12_{Old}.temp", false },
        { $"Dll_Packer_12_{Current}.temp", true },
        { $"Dll_Packer_12_{Current}.temp.validator", true },
        { "Dll_Packer_12_Split_1.temp", true },
        { $"Dll_Patch_10_12_{PatchDigest}.temp", true },
        { $"Res_Packer_3_{Current}.temp.validator", true },
        // A kept, complete download and the shell's own files are no part files.
        { $"Dll_Packer_11_{Old}", true },
        { "Dll", true },
        { "Dll_patch", true },
        { "Dll.damaged", true },
        { "Dll.refused", true },
        { "Dll.newest", true },
        { "update.lock", true },
        { "notes.temp", true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_part_files_of_downloads_the_manifest_does_not_name_are_removed(string file, bool stays)
    {
        var path = Path.Combine(VFSDefine.VFSRootPath, file);
        File.WriteAllBytes(path, [1, 2, 3]);
        using var log = new LogCapture();

        VFSStaleDownloads.Remove(Manifest);

        Assert.Equal(stays, File.Exists(path));
        // Each matching log line is turned into the file name, so a removed file must be logged
        // exactly once and a kept one not at all.
        Assert.Equal(stays ? [] : [file], log.Infos.Where(l => l.Contains(file, StringComparison.Ordinal)).Select(_ => file));
    }
}
