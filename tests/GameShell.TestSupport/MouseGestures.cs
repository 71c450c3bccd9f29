using System.Numerics;
using GameShell.Platform.Input;

namespace GameShell.TestSupport;

/// <summary>Whole frames with mouse input set by hand, as a window host would feed it.</summary>
public static class MouseGestures
{
    /// <summary>One frame whose input <paramref name="input"/> sets after the per-frame reset.</summary>
    public static void FrameWith(this TestEngine t, Action<InputState> input, double seconds = 1.0 / 60)
    {
        var engine = t.Engine;
        engine.Input.BeginFrame();
        input(engine.Input);
        t.Clock.Advance(seconds);
        engine.Step();
        engine.Draw(t.Loop.LastFrame);
    }

    public static void MoveTo(this TestEngine t, Vector2 at) => t.FrameWith(i => i.SetMousePosition(at));

    /// <summary>Moves there in one frame, presses the left button in the next.</summary>
    public static void Press(this TestEngine t, Vector2 at)
    {
        t.MoveTo(at);
        t.FrameWith(i => i.SetMouseButton(MouseButton.Left, true));
    }

    /// <summary>Moves with the button held: a drag frame.</summary>
    public static void DragTo(this TestEngine t, Vector2 at) => t.MoveTo(at);

    public static void Release(this TestEngine t) => t.FrameWith(i => i.SetMouseButton(MouseButton.Left, false));

    public static void Click(this TestEngine t, Vector2 at)
    {
        t.Press(at);
        t.Release();
    }
}
