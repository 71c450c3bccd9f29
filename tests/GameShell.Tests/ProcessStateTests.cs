/*
 * Guards the isolation between tests that share process-wide state. TestProcess.LeftOver lists
 * what differs from a fresh process and TestProcess.Reset puts a new runtime in place. Each row of
 * Changes alters one value, which must be listed under its name and be gone after the next reset.
 * A further test does the same for a live download and the current engine. A new process-wide
 * value that tests may change needs a row here.
 */
using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.Platform.Storage;
using GameShell.TestSupport;
using GameShell.TestSupport.Java;
using GameShell.Tests.Vfs;
using Microsoft.Win32.SafeHandles;

namespace GameShell.Tests;

/// <summary>Each process-wide value a test may change is named by the leak check and gone with a new runtime.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class ProcessStateTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        // Reset comes before the folder is deleted, because two rows take locks on files inside
        // it.
        TestProcess.Reset();
        _temp.Dispose();
    }

    /// <summary>
    /// Each row pairs a text the report line must contain with the change that causes it. The
    /// changes are delegates, so listing the rows alters nothing; they run only after the test has
    /// seen a clean state. The argument is the test's temporary folder, which only the lock rows
    /// use.
    /// </summary>
    public static TheoryData<string, Action<string>> Changes => new()
    {
        { "VFSDefine.DataPaths", _ => VFSDefine.DataPaths = new DataPaths("/nowhere/data", "/nowhere/app") },
        { "VFSDownLoad.FreeSpace", _ => VFSDownLoad.FreeSpace = _ => 0 },
        { "CDNType 2", _ => DownLoadManager.CDNType = DownLoadManager.FallBackCDN },
        { "FallBackTime 3", _ => DownLoadManager.FallBackTime = 3 },
        { "IsFallBackUrl True", _ => DownLoadManager.IsFallBackUrl = true },
        { "CDNChangeCallback", _ => DownLoadManager.CDNChangeCallback = _ => { } },
        { "TransferFactory", _ => DownLoadManager.Instance.TransferFactory = new NoTransfers() },
        { "VFSFileLayer.Current", _ => VFSFileLayer.Current = new FailingLayer() },
        { "FileRangeCopy.UseFor", _ => FileRangeCopy.UseFor = _ => true },
        { "Driver.inst", _ => GameShell.Driver.inst = new GameShell.Driver() },
        { "update lock", folder => ShellRuntime.Current.UpdateLock = FileLock.TryTake(Path.Combine(folder, GameShell.Driver.UpdateLockName)) },
        { "boot lock", folder => ShellRuntime.Current.RunningLock = FileLock.TryTake(Path.Combine(folder, BootRecord.LockName), shared: true) },
        { "1 pack(s)", _ => VFSManager.Instance.AddPacker("Dll", RawPack.Full(1, ("a", "b"))) },
        { "MemoryLogSink", _ => Log.AddSink(new MemoryLogSink()) },
        { "StandInJavaRuntime", _ => new StandInJavaRuntime().Install() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_value_is_reported_until_a_new_runtime(string named, Action<string> change)
    {
        // Starts from a reset, so that something left by an earlier test cannot pass for this
        // row's change.
        TestProcess.Reset();
        Assert.Empty(TestProcess.LeftOver());

        change(_temp.Root);
        // Looks for one matching line rather than an exact list, so a change may be reported
        // together with others.
        Assert.Contains(TestProcess.LeftOver(), line => line.Contains(named, StringComparison.Ordinal));

        TestProcess.Reset();
        Assert.Empty(TestProcess.LeftOver());
    }

    [Fact]
    public void The_reset_closes_live_downloads_and_forgets_the_engine()
    {
        using var test = new TestEngine();
        // Constructing the download is enough for it to count as live; nothing here starts it or
        // runs a frame.
        var download = new DownLoadFile("http://127.0.0.1:9/a", Path.Combine(test.Root, "a"));
        Assert.Contains(TestProcess.LeftOver(), line => line.Contains("1 live download", StringComparison.Ordinal));

        TestProcess.Reset();

        // The reset must finish the download itself, since the test never does, and it drops the
        // engine while the TestEngine is still undisposed.
        Assert.True(download.IsDone);
        Assert.False(Engine.HasCurrent);
        Assert.Empty(TestProcess.LeftOver());
    }

    /// <summary>
    /// Only its presence as the current layer matters, so each operation throws and would expose a
    /// test that reached the disk through it.
    /// </summary>
    private sealed class FailingLayer : IVFSFileLayer
    {
        public SafeFileHandle Create(string path) => throw new NotSupportedException();

        public SafeFileHandle OpenWrite(string path) => throw new NotSupportedException();

        public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => throw new NotSupportedException();

        public void Flush(SafeFileHandle file, string path) => throw new NotSupportedException();

        public void Rename(string source, string target) => throw new NotSupportedException();

        public void Replace(string source, string target) => throw new NotSupportedException();

        public void Delete(string path) => throw new NotSupportedException();
    }

    /// <summary>
    /// Installed only to be noticed by the leak check; a transfer requested from it throws.
    /// </summary>
    private sealed class NoTransfers : IWebTransferFactory
    {
        public GameShell.Platform.Net.IWebTransfer Create(string url, GameShell.Platform.Net.ResponseBody body) => throw new NotSupportedException();
    }
}
