using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>A texture drawn as it is over the rectangle, showing the part of it in <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Loads the texture by name from the packaged resources (for scene files).</summary>
    public string? TextureName
    {
        get => Texture?.Name;
        set => Texture = string.IsNullOrEmpty(value) ? null : Image.RequireTexture(Engine, value);
    }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Emit(DrawList list, Rect rect, float scale, Color modulate, IFontSource fonts)
    {
        var tint = Color * modulate;
        if (Texture == null)
        {
            list.FillRect(rect, tint);
        }
        else
        {
            list.DrawTexture(Texture, rect, UvRect, tint);
        }
    }

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(TextureName):
                TextureName = setting.AsString();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
