using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// Something drawn outside the UI canvases, sorted among them by sorting layer and then by
/// <see cref="SortingOrder"/>.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>A name from the engine's sorting layers; an unknown name sorts as "Default".</summary>
    public string SortingLayerName { get; set; } = "Default";

    protected internal override void Awake() => UIRenderer.Of(Engine);

    internal abstract void Emit(DrawList list);

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(SortingOrder):
                SortingOrder = setting.AsInt();
                return true;
            case nameof(SortingLayerName):
                SortingLayerName = setting.AsString()!;
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
