using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// Tells <see cref="OnClick"/> when the pointer is pressed and released over it. It is hit
/// through the graphics on its object and below it (their <see cref="Graphic.RaycastTarget"/>),
/// and only under a <see cref="GraphicRaycaster"/> while an <see cref="EventSystem"/> runs.
/// The graphic on its own object is tinted while the pointer is over it or presses it.
/// </summary>
public sealed class Button : Component
{
    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color HighlightedTint { get; set; } = new(1.08f, 1.08f, 1.08f);

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    /// <summary>The tint its graphic is drawn with now (white when idle).</summary>
    public Color CurrentTint { get; internal set; } = Color.White;

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(Interactable):
                Interactable = setting.AsBool();
                return true;
            case nameof(HighlightedTint):
                HighlightedTint = setting.AsColor();
                return true;
            case nameof(PressedTint):
                PressedTint = setting.AsColor();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
