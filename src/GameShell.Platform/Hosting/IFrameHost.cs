using GameShell.Platform.Rendering;

namespace GameShell.Platform.Hosting;

/// <summary>Where frames go: a desktop window, or nowhere (headless). The engine never sees which.</summary>
public interface IFrameHost : IDisposable
{
    /// <summary>Opens the surface and tells the engine its size and the full-screen resolutions it offers.</summary>
    void Open(Engine engine, WindowSettings window);

    /// <summary>The user closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Feeds this frame's input into the engine.</summary>
    void BeginFrame(Engine engine);

    /// <summary>Presents the frame's commands and waits out the rest of the frame's time.</summary>
    void EndFrame(Engine engine, DrawList list);

    /// <summary>Saves the last presented frame as PNG.</summary>
    void SaveScreenshot(string path);
}
