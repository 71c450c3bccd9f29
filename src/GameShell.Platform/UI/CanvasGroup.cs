using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>Fades an object and everything below it: their opacity is multiplied by <see cref="Alpha"/>.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>0 (invisible) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(Alpha):
                Alpha = setting.AsFloat();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
