using System.Numerics;
using GameShell.Platform.Input;

namespace GameShell.Platform.Gui;

/// <summary>
/// The event a GUI pass is running for. Positions and movement are in the GUI's own space: the
/// screen mapped back through <see cref="GUI.matrix"/> and into the current group.
/// </summary>
public sealed class GUIEvent
{
    private Vector2 _screenPosition;
    private Vector2 _screenDelta;

    internal GUIEvent()
    {
    }

    /// <summary>The event of the running pass. Throws outside a pass.</summary>
    public static GUIEvent Current => GUI.State.Event;

    public GUIEventType Type { get; private set; }

    public MouseButton Button { get; private set; }

    public Vector2 MousePosition => GUI.State.ScreenToGui(_screenPosition);

    public Vector2 Delta => GUI.State.ScreenToGuiVector(_screenDelta);

    internal Vector2 ScreenPosition => _screenPosition;

    /// <summary>Marks the event as taken; later controls and passes see <see cref="GUIEventType.Used"/>.</summary>
    public void Use() => Type = GUIEventType.Used;

    // One event object serves every event of the frame, so steady frames allocate nothing.
    internal void Reset(GUIEventType type, Vector2 screenPosition, Vector2 screenDelta, MouseButton button)
    {
        Type = type;
        _screenPosition = screenPosition;
        _screenDelta = screenDelta;
        Button = button;
    }
}
