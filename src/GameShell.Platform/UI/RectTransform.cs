using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle. Coordinates are canvas units with the origin
/// at the top left and y down; anchors and pivot are fractions of the parent's rectangle (0,0 top
/// left, 1,1 bottom right). The pivot point sits at the anchors' reference point plus
/// <see cref="AnchoredPosition"/>; the size is the anchors' span plus <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rectangle in screen pixels as of the last drawn frame.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>
    /// The rectangle in canvas units relative to the parent's top left, computed now from the
    /// parents (so it is right before the first frame is drawn, and headless).
    /// </summary>
    public Rect Rect
    {
        get
        {
            var canvas = GameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas)
            {
                var size = canvas.CanvasSize(Engine.Screen);
                return new Rect(0, 0, size.X, size.Y);
            }
            var parent = ParentRect(GameObject.Parent);
            var own = Place(parent, 1f);
            return own with { X = own.X - parent.X, Y = own.Y - parent.Y };
        }
    }

    /// <summary>This rectangle inside <paramref name="parent"/>, with offsets in canvas units times <paramref name="scale"/>.</summary>
    public Rect Place(Rect parent, float scale)
    {
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + SizeDelta * scale;
        var pivotAt = Vector2.Lerp(min, max, Pivot) + AnchoredPosition * scale;
        return new Rect(pivotAt.X - Pivot.X * size.X, pivotAt.Y - Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Stretches the rectangle over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    private static Rect ParentRect(GameObject? obj)
    {
        if (obj == null)
        {
            return default;
        }
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            var size = canvas.CanvasSize(obj.Engine.Screen);
            return new Rect(0, 0, size.X, size.Y);
        }
        var parent = ParentRect(obj.Parent);
        var rt = obj.GetComponent<RectTransform>();
        return rt == null ? parent : rt.Place(parent, 1f);
    }

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(AnchorMin):
                AnchorMin = setting.AsVector2();
                return true;
            case nameof(AnchorMax):
                AnchorMax = setting.AsVector2();
                return true;
            case nameof(AnchoredPosition):
                AnchoredPosition = setting.AsVector2();
                return true;
            case nameof(SizeDelta):
                SizeDelta = setting.AsVector2();
                return true;
            case nameof(Pivot):
                Pivot = setting.AsVector2();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
