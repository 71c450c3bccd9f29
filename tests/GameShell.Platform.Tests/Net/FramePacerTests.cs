using System.Diagnostics;
using GameShell.Platform.Hosting;
using GameShell.Platform.Net;
using GameShell.TestSupport;
using WebRequest = GameShell.Platform.Net.WebRequest;

namespace GameShell.Platform.Tests.Net;

[Collection(EngineProcessCollection.Name)]
public sealed class FramePacerTests : IDisposable
{
    private readonly LoopbackHttpServer _server = LoopbackHttpServer.Start();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void A_transfer_that_ends_cuts_the_frames_sleep_short()
    {
        _server.Serve("/f", new byte[100]);
        var pacer = new FramePacer();
        // A wake-up left by an earlier transfer of this process is spent first.
        TransferSignal.Wait(TimeSpan.Zero);
        using var request = new WebRequest(_server.UrlFor("/f")) { ResponseBody = new MemoryResponseBody() };

        var clock = Stopwatch.StartNew();
        request.Send();
        // A frame of a minute: only the transfer's end can end this sleep in a test's time.
        pacer.Wait(TimeSpan.FromMinutes(1));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"woke after {clock.Elapsed}");
        Assert.True(request.IsDone);
    }
}
