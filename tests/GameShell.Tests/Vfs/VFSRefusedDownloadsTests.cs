/*
 * Checks how refused downloads are remembered: a record is found again by pack, file name and MD5,
 * and a later record drops entries whose digest the manifest passed with it no longer gives. The
 * constructor points the process-wide VFSDefine.DataPaths into a temporary folder, so the
 * constructor must run before any path is asked for; Dispose resets the process state and then
 * lets the folder go.
 */
using GameShell.Platform;
using GameShell.TestSupport;

namespace GameShell.Tests.Vfs;

[Collection(ShellProcessCollection.Name)]
public sealed class VFSRefusedDownloadsTests : IDisposable
{
    private const string First = "0123456789abcdef0123456789abcdef";
    private const string Second = "fedcba9876543210fedcba9876543210";

    private readonly TempFolder _temp = new();

    public VFSRefusedDownloadsTests()
    {
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    public void Dispose()
    {
        TestProcess.Reset();
        _temp.Dispose();
    }

    private static ResVersionConfig Naming(string md5) => new()
    {
        Packers = [new PackResConfig { PackName = "Dll", Name = "Dll_Packer_3", Version = 3, MD5 = md5 }],
        Patchs = [new ResConfig { Name = "Dll_Patch_2_3", MD5 = Second }],
    };

    [Fact]
    public void A_refused_file_stays_refused_until_the_manifest_names_another()
    {
        // Recorded in upper case and asked for in lower case below, so the match has to ignore
        // case.
        VFSRefusedDownloads.Record("Dll", "Dll_Packer_3", First.ToUpperInvariant(), Naming(First));
        VFSRefusedDownloads.Record("Dll", "Dll_Patch_2_3", Second, Naming(First));

        Assert.True(VFSRefusedDownloads.IsRefused("Dll", "Dll_Packer_3", First));
        Assert.True(VFSRefusedDownloads.IsRefused("Dll", "Dll_Patch_2_3", Second));
        Assert.False(VFSRefusedDownloads.IsRefused("Dll", "Dll_Packer_3", Second));
        Assert.False(VFSRefusedDownloads.IsRefused("Res", "Dll_Packer_3", First));

        // A new publish of the same name: the old refusal is dropped with the next record.
        VFSRefusedDownloads.Record("Dll", "Dll_Patch_2_3", Second, Naming(Second));

        // Naming(Second) gives Dll_Packer_3 another digest, so its entry goes; the patch, recorded
        // twice, keeps a single line.
        Assert.Equal($"Dll_Patch_2_3 {Second}\n", File.ReadAllText(VFSDefine.GetLocalPath("Dll") + VFSRefusedDownloads.Suffix));
        Assert.Equal([VFSDefine.GetLocalPath("Dll") + VFSRefusedDownloads.Suffix], Directory.GetFiles(VFSDefine.VFSRootPath));
    }
}
