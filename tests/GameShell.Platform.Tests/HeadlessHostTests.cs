using GameShell.Platform.Hosting;
using GameShell.Platform.Rendering;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class HeadlessHostTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 1136)]
    public void Opening_gives_the_window_size_as_the_screen_and_as_the_one_full_screen_resolution(int width, int height)
    {
        using var host = new HeadlessHost(paced: false);

        host.Open(_t.Engine, new WindowSettings { Width = width, Height = height });

        Assert.Equal((width, height), (_t.Engine.Screen.Width, _t.Engine.Screen.Height));
        Assert.Equal([new Resolution(width, height)], _t.Engine.Screen.FullScreenResolutions);
    }
}
