/*
 * Draws a texture or a flat colour into the rectangle the UI pass hands over, cropped to a
 * fraction when the type is Filled. Emit reads the current properties at each draw and keeps no
 * mesh, so the setters need no dirty mark. Texture and TextureName share one value: setting the
 * name loads through RequireTexture, which RawImage and SpriteRenderer also call.
 */
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>A tinted texture (or a plain colour without one), optionally filled horizontally by a fraction.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture? Texture { get; set; }

    /// <summary>Loads the texture by name from the packaged resources (for scene files).</summary>
    public string? TextureName
    {
        get => Texture?.Name;
        // An empty name clears the texture; a name that cannot be loaded throws here, when it is
        // set, not at draw time.
        set => Texture = string.IsNullOrEmpty(value) ? null : RequireTexture(Engine, value);
    }

    public ImageType Type { get; set; }

    public FillOrigin FillOrigin { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override void Emit(DrawList list, Rect rect, float scale, Color modulate, IFontSource fonts)
    {
        var source = new Rect(0, 0, 1, 1);
        if (Type == ImageType.Filled)
        {
            // The source is cut by the same fraction as the box, so the picture is cropped, not
            // squeezed. With X 10, width 200 and fill 0.25, w is 50; unless the origin is Left, X
            // becomes 160 and the source runs from 0.75 to 1.
            var w = rect.Width * _fillAmount;
            rect = FillOrigin == FillOrigin.Left ? rect with { Width = w } : rect with { X = rect.XMax - w, Width = w };
            source = FillOrigin == FillOrigin.Left ? source with { Width = _fillAmount } : new Rect(1 - _fillAmount, 0, _fillAmount, 1);
            // An empty fill draws nothing, but UIRenderer still uses the full rectangle for
            // pointer hits.
            if (w <= 0)
            {
                return;
            }
        }
        var tint = Color * modulate;
        if (Texture == null)
        {
            list.FillRect(rect, tint);
        }
        else
        {
            list.DrawTexture(Texture, rect, source, tint);
        }
    }

    internal static Texture RequireTexture(Engine engine, string name) =>
        engine.Resources.LoadTexture(name)
        ?? throw new FileNotFoundException($"No packaged texture '{name}' (looked for {name}.png in {engine.Resources.Directory}).");

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(TextureName):
                TextureName = setting.AsString();
                return true;
            case nameof(Type):
                Type = setting.AsEnum<ImageType>();
                return true;
            case nameof(FillOrigin):
                FillOrigin = setting.AsEnum<FillOrigin>();
                return true;
            case nameof(FillAmount):
                FillAmount = setting.AsFloat();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
