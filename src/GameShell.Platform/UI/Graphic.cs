using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle (or the parent's, without a
/// <see cref="RectTransform"/>). With <see cref="RaycastTarget"/> it can be hit by the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit this graphic (and the button it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    /// <summary>Where the graphic was drawn in the last frame, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Asks for the mesh to be rebuilt (and its modifiers run) before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
    }

    /// <summary>Adds this graphic's drawing for a rectangle in pixels at <paramref name="scale"/> pixels per canvas unit, its colour multiplied by <paramref name="modulate"/>.</summary>
    internal abstract void Emit(DrawList list, Rect rect, float scale, Color modulate, IFontSource fonts);

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(Color):
                Color = setting.AsColor();
                return true;
            case nameof(RaycastTarget):
                RaycastTarget = setting.AsBool();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
