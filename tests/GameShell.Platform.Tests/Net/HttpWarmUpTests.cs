using GameShell.Platform.Net;

namespace GameShell.Platform.Tests.Net;

public sealed class HttpWarmUpTests
{
    [Fact]
    public async Task The_warm_up_gets_its_whole_answer_through_the_shared_client_and_ends()
    {
        // Twice: the first exchange must not leave a pooled connection or a listener that the next one trips over.
        for (var i = 0; i < 2; i++)
        {
            var warmed = await HttpWarmUp.RunAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(warmed);
        }
        TransferSignal.Wait(TimeSpan.Zero);
    }
}
