using GameShell.Platform.Input;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// Turns the mouse into clicks on buttons: a press and a release of the left button over the
/// same button clicks it. The topmost hittable graphic of the last drawn frame under the pointer
/// decides; the button is the nearest one on it or above it. Disabled, nothing is clicked.
/// </summary>
public sealed class EventSystem : Component
{
    private Button? _pressed;
    private Button? _hovered;

    public override int ExecutionOrder => -1000;

    /// <summary>The topmost hittable graphic at a screen point in the last drawn frame, or null.</summary>
    public Graphic? Raycast(System.Numerics.Vector2 point) => UIRenderer.Of(Engine).Raycast(point);

    protected internal override void Update()
    {
        var input = Engine.Input;
        var hit = Raycast(input.MousePosition);
        var over = hit == null ? null : FindButton(hit.GameObject);
        SetHovered(over);
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            _pressed = over;
        }
        if (_pressed != null)
        {
            _pressed.CurrentTint = _pressed == over ? _pressed.PressedTint : Rendering.Color.White;
        }
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.CurrentTint = pressed == over ? pressed.HighlightedTint : Rendering.Color.White;
            }
            if (pressed != null && pressed == over)
            {
                pressed.OnClick.Invoke();
            }
        }
    }

    protected internal override void OnDisable()
    {
        SetHovered(null);
        if (_pressed != null)
        {
            _pressed.CurrentTint = Rendering.Color.White;
            _pressed = null;
        }
    }

    private void SetHovered(Button? button)
    {
        if (_hovered == button)
        {
            return;
        }
        if (_hovered != null && _hovered != _pressed)
        {
            _hovered.CurrentTint = Rendering.Color.White;
        }
        _hovered = button;
        if (button != null && button != _pressed)
        {
            button.CurrentTint = button.HighlightedTint;
        }
    }

    private static Button? FindButton(GameObject? obj)
    {
        for (; obj != null; obj = obj.Parent)
        {
            var button = obj.GetComponent<Button>();
            if (button != null && button.IsActiveAndEnabled)
            {
                return button.Interactable ? button : null;
            }
        }
        return null;
    }
}
