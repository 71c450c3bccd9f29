using System.Diagnostics;

namespace GameShell.Tools.Tests.Startup;

/// <summary>Instances sharing one data folder update one at a time, through the update lock in it.</summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_start_waits_while_another_process_holds_the_update_lock_then_updates_and_runs()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        var vfs = Path.GetDirectoryName(_rig.LocalPack)!;
        Directory.CreateDirectory(vfs);
        // Another process holds the lock the way an instance does: an exclusive lock on the open file
        // (one process, so killing it frees the lock).
        using var other = HoldLock(Path.Combine(vfs, GameShell.Driver.UpdateLockName));

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Any(l => l.Contains("another instance is updating", StringComparison.Ordinal))));
        _rig.RunUntil(() => false, 60);

        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.False(File.Exists(_rig.LocalPack));

        other.Kill();
        other.WaitForExit();
        Assert.Equal(2, _rig.RunStartup());
        Assert.Single(_rig.RequestsFor("/vfs/Dll_Patch_1_2_"));
    }

    private static Process HoldLock(string path)
    {
        var start = new ProcessStartInfo("flock") { RedirectStandardOutput = true };
        foreach (var arg in new[] { "--exclusive", "--no-fork", path, "sh", "-c", "echo held; exec sleep 60" })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        Assert.Equal("held", process.StandardOutput.ReadLine());
        return process;
    }
}
