using GameShell.Platform;
using GameShell.Platform.Logging;
using GameShell.TestSupport;
using GameShell.TestSupport.Java;
using GameShell.Tests.Vfs;

namespace GameShell.Tests;

/// <summary>Each process-wide value a test may change is named by the leak check and put back by the one reset.</summary>
public sealed class ProcessStateTests : IDisposable
{
    public void Dispose() => TestProcess.Reset();

    public static TheoryData<string, Action> Changes => new()
    {
        { "VFSDefine.DataPaths", () => VFSDefine.DataPaths = new DataPaths("/nowhere/data", "/nowhere/app") },
        { "VFSDownLoad.FreeSpace", () => VFSDownLoad.FreeSpace = _ => 0 },
        { "CDNType 2", () => DownLoadManager.CDNType = DownLoadManager.FallBackCDN },
        { "FallBackTime 3", () => DownLoadManager.FallBackTime = 3 },
        { "IsFallBackUrl True", () => DownLoadManager.IsFallBackUrl = true },
        { "CDNChangeCallback", () => DownLoadManager.CDNChangeCallback = _ => { } },
        { "TransferFactory", () => DownLoadManager.Instance.TransferFactory = new NoTransfers() },
        { "1 pack(s)", () => VFSManager.Instance.AddPacker("Dll", RawPack.Full(1, ("a", "b"))) },
        { "MemoryLogSink", () => Log.AddSink(new MemoryLogSink()) },
        { "StandInJavaRuntime", () => new StandInJavaRuntime().Install() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_value_is_reported_until_the_reset_puts_it_back(string named, Action change)
    {
        TestProcess.Reset();
        Assert.Empty(TestProcess.LeftOver());

        change();
        Assert.Contains(TestProcess.LeftOver(), line => line.Contains(named, StringComparison.Ordinal));

        TestProcess.Reset();
        Assert.Empty(TestProcess.LeftOver());
    }

    [Fact]
    public void The_reset_closes_live_downloads_and_forgets_the_engine()
    {
        using var test = new TestEngine();
        var download = new DownLoadFile("http://127.0.0.1:9/a", Path.Combine(test.Root, "a"));
        Assert.Contains(TestProcess.LeftOver(), line => line.Contains("1 live download", StringComparison.Ordinal));

        TestProcess.Reset();

        Assert.True(download.IsDone);
        Assert.False(Engine.HasCurrent);
        Assert.Empty(TestProcess.LeftOver());
    }

    private sealed class NoTransfers : IWebTransferFactory
    {
        public GameShell.Platform.Net.IWebTransfer Create(string url, GameShell.Platform.Net.ResponseBody body) => throw new NotSupportedException();
    }
}
