using System.Numerics;

namespace GameShell.Platform.Input;

/// <summary>
/// This frame's keyboard and mouse, filled by the host before the frame runs. Positions are in
/// screen pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    private const int MouseButtons = 3;
    private static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _keysDown = new bool[s_keyCount];
    private readonly bool[] _keysPressed = new bool[s_keyCount];
    private readonly bool[] _keysReleased = new bool[s_keyCount];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mousePressed = new bool[MouseButtons];
    private readonly bool[] _mouseReleased = new bool[MouseButtons];

    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the mouse moved since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    public bool GetKey(KeyCode key) => _keysDown[(int)key];

    public bool GetKeyDown(KeyCode key) => _keysPressed[(int)key];

    public bool GetKeyUp(KeyCode key) => _keysReleased[(int)key];

    public bool GetMouseButton(MouseButton button) => _mouseDown[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _mousePressed[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _mouseReleased[(int)button];

    /// <summary>Clears the per-frame edges; the host calls it before feeding a new frame.</summary>
    public void BeginFrame()
    {
        Array.Clear(_keysPressed);
        Array.Clear(_keysReleased);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        MouseDelta = Vector2.Zero;
    }

    public void SetKey(KeyCode key, bool down)
    {
        var i = (int)key;
        if (_keysDown[i] == down)
        {
            return;
        }
        _keysDown[i] = down;
        (down ? _keysPressed : _keysReleased)[i] = true;
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if (_mouseDown[i] == down)
        {
            return;
        }
        _mouseDown[i] = down;
        (down ? _mousePressed : _mouseReleased)[i] = true;
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }
}
