using GameShell.Platform.Rendering;

namespace GameShell.Platform.Hosting;

/// <summary>Runs frames until the window closes, the game quits, or a frame limit is reached.</summary>
public sealed class FrameLoop
{
    private readonly Engine _engine;
    private readonly IFrameHost _host;
    private readonly DrawList _drawList = new();

    public FrameLoop(Engine engine, IFrameHost host)
    {
        _engine = engine;
        _host = host;
    }

    public DrawList LastFrame => _drawList;

    public int FramesRun { get; private set; }

    /// <summary>One whole frame: input, logic, draw commands, presentation.</summary>
    public void RunFrame()
    {
        _host.BeginFrame(_engine);
        _engine.Step();
        _engine.Draw(_drawList);
        _host.EndFrame(_engine, _drawList);
        FramesRun++;
    }

    /// <param name="maxFrames">Stop after this many frames; 0 runs until closed or quit.</param>
    /// <param name="afterFrame">Called after each frame.</param>
    public void Run(int maxFrames = 0, Action? afterFrame = null)
    {
        while (!_host.ShouldClose && !_engine.QuitRequested && (maxFrames <= 0 || FramesRun < maxFrames))
        {
            RunFrame();
            afterFrame?.Invoke();
        }
    }
}
