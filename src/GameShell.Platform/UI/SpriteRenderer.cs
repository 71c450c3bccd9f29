/*
 * Draws a rectangle straight in screen pixels, reading its properties at each draw. UIRenderer
 * picks it up only on objects outside an enabled canvas, sorts it among the canvases and calls
 * Emit in the one pass that has a draw list. It gets no canvas scale, group alpha or parent
 * offset, and is not recorded as a pointer target.
 */
using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>A texture (or a plain colour) at a place on the screen in pixels, outside any canvas.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture? Texture { get; set; }

    /// <summary>Loads the texture by name from the packaged resources (for scene files).</summary>
    public string? TextureName
    {
        get => Texture?.Name;
        set => Texture = string.IsNullOrEmpty(value) ? null : Image.RequireTexture(Engine, value);
    }

    public Color Color { get; set; } = Color.White;

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    internal override void Emit(DrawList list)
    {
        // Position is the top left corner, and the texture is drawn over Size rather than its own
        // dimensions.
        var rect = new Rect(Position.X, Position.Y, Size.X, Size.Y);
        if (Texture == null)
        {
            list.FillRect(rect, Color);
        }
        else
        {
            list.DrawTexture(Texture, rect, Color);
        }
    }

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(TextureName):
                TextureName = setting.AsString();
                return true;
            case nameof(Color):
                Color = setting.AsColor();
                return true;
            case nameof(Position):
                Position = setting.AsVector2();
                return true;
            case nameof(Size):
                Size = setting.AsVector2();
                return true;
            default:
                // The sorting order and layer settings are handled by Renderer.
                return base.TrySetSetting(name, setting);
        }
    }
}
