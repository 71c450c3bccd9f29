using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// The root of a drawn UI tree. A root canvas covers the screen; a canvas inside another one
/// draws with its parent unless <see cref="OverrideSorting"/> gives it its own place in the
/// sorting (by sorting layer, then <see cref="SortingOrder"/>).
/// </summary>
public sealed class Canvas : Component
{
    public bool OverrideSorting { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>A name from the engine's sorting layers; an unknown name sorts as "Default".</summary>
    public string SortingLayerName { get; set; } = "Default";

    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>
    /// Layout size the root canvas is designed for; the canvas scales to fit the screen keeping
    /// its aspect. 0 draws one canvas unit per pixel.
    /// </summary>
    public float ReferenceWidth { get; set; }

    public float ReferenceHeight { get; set; }

    protected internal override void Awake() => UIRenderer.Of(Engine);

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c != null && c.Enabled)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Canvas units to screen pixels, for a root canvas on <paramref name="screen"/>.</summary>
    public float ScaleFactor(Screen screen) =>
        ReferenceWidth > 0 && ReferenceHeight > 0
            ? MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight)
            : 1f;

    /// <summary>The root canvas's size in canvas units.</summary>
    public Vector2 CanvasSize(Screen screen) => new Vector2(screen.Width, screen.Height) / ScaleFactor(screen);

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(OverrideSorting):
                OverrideSorting = setting.AsBool();
                return true;
            case nameof(SortingOrder):
                SortingOrder = setting.AsInt();
                return true;
            case nameof(SortingLayerName):
                SortingLayerName = setting.AsString()!;
                return true;
            case nameof(AdditionalShaderChannels):
                AdditionalShaderChannels = setting.AsEnum<AdditionalCanvasShaderChannels>();
                return true;
            case nameof(ReferenceWidth):
                ReferenceWidth = setting.AsFloat();
                return true;
            case nameof(ReferenceHeight):
                ReferenceHeight = setting.AsFloat();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
