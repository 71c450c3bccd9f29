namespace GameShell.Platform.Gui;

public enum GUIEventType
{
    /// <summary>Sizes are worked out; nothing is drawn.</summary>
    Layout,

    /// <summary>Everything is drawn.</summary>
    Repaint,

    MouseDown,

    /// <summary>The mouse moved with a button held; <see cref="GUIEvent.Delta"/> is the movement.</summary>
    MouseDrag,

    MouseUp,

    /// <summary>A control took the event; later code should ignore it.</summary>
    Used,
}
