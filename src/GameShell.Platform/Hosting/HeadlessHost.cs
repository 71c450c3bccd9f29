using GameShell.Platform.Rendering;

namespace GameShell.Platform.Hosting;

/// <summary>The frame loop without a window: same logic and draw commands, nothing presented.</summary>
public sealed class HeadlessHost : IFrameHost
{
    private readonly FramePacer? _pacer;

    /// <param name="paced">Keep the target frame rate in real time; off for tests on a manual clock.</param>
    public HeadlessHost(bool paced = true)
    {
        _pacer = paced ? new FramePacer() : null;
    }

    public bool ShouldClose => false;

    public void Open(Engine engine, WindowSettings window)
    {
        engine.Screen.Width = window.Width;
        engine.Screen.Height = window.Height;
        // No display to ask: the configured window is the one size there is.
        engine.Screen.FullScreenResolutions = [new Resolution(window.Width, window.Height)];
    }

    public void BeginFrame(Engine engine) => engine.Input.BeginFrame();

    public void EndFrame(Engine engine, DrawList list) => _pacer?.Wait(engine.Settings.TargetFrameRate);

    public void SaveScreenshot(string path) =>
        throw new NotSupportedException("A headless run has no pixels to save; run with a window for a screenshot.");

    public void Dispose()
    {
    }
}
