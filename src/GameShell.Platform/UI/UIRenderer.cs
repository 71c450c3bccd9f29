using System.Numerics;
using System.Runtime.CompilerServices;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// Draws an engine's UI: lays out every canvas, sorts root canvases, canvases with their own
/// sorting and renderers by sorting layer, order and scene order, and emits their graphics back
/// to front. It keeps the hittable graphics of the frame for the pointer. One per engine, made
/// when the first canvas or renderer wakes.
/// </summary>
public sealed class UIRenderer : ISceneDrawer
{
    private static readonly ConditionalWeakTable<Engine, UIRenderer> s_byEngine = new();

    private readonly Engine _engine;
    private readonly List<Batch> _batches = [];
    private readonly List<(Graphic Graphic, Rect Rect)> _hitTargets = [];

    private UIRenderer(Engine engine)
    {
        _engine = engine;
    }

    public int DrawLayer => 0;

    /// <summary>Glyph measures and pictures; the window backend puts in real fonts.</summary>
    public IFontSource Fonts { get; set; } = FallbackFontSource.Instance;

    /// <summary>The engine's renderer, registered as a drawer when first asked for.</summary>
    public static UIRenderer Of(Engine engine) => s_byEngine.GetValue(engine, static e =>
    {
        var renderer = new UIRenderer(e);
        e.AddDrawer(renderer);
        return renderer;
    });

    public void Draw(DrawList list, Screen screen)
    {
        _batches.Clear();
        _hitTargets.Clear();
        var roots = _engine.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], new Rect(0, 0, screen.Width, screen.Height), 1f, 1f, false, false, screen);
        }
        SortBatches();

        // Texts first: new characters make their atlases rebuild once, and every text drawn in the
        // frame then points into the atlases as they are after that.
        EmitBatches(null);
        var generation = Fonts.Generation;
        Fonts.Commit();
        if (Fonts.Generation != generation)
        {
            EmitBatches(null);
        }
        EmitBatches(list);
    }

    /// <summary>The topmost hittable graphic at a screen point in the last drawn frame, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (var i = _hitTargets.Count - 1; i >= 0; i--)
        {
            var (graphic, rect) = _hitTargets[i];
            if (rect.Contains(point) && graphic.IsActiveAndEnabled && graphic.RaycastTarget)
            {
                return graphic;
            }
        }
        return null;
    }

    private void Collect(GameObject obj, Rect parentRect, float scale, float alpha, bool inCanvas, bool raycast, Screen screen)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is { Enabled: false })
        {
            canvas = null;
        }
        var rect = parentRect;
        if (canvas != null && !inCanvas)
        {
            scale = canvas.ScaleFactor(screen);
            rect = new Rect(0, 0, screen.Width, screen.Height);
            AddBatch(canvas.SortingLayerName, canvas.SortingOrder, obj, null, rect, scale, alpha, raycast);
            inCanvas = true;
        }
        else if (inCanvas)
        {
            var rt = obj.GetComponent<RectTransform>();
            if (rt != null)
            {
                rect = rt.Place(parentRect, scale);
                rt.ScreenRect = rect;
            }
            if (canvas is { OverrideSorting: true })
            {
                AddBatch(canvas.SortingLayerName, canvas.SortingOrder, obj, null, rect, scale, alpha, raycast);
            }
        }
        else
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Renderer renderer && renderer.IsActiveAndEnabled)
                {
                    AddBatch(renderer.SortingLayerName, renderer.SortingOrder, obj, renderer, rect, scale, alpha, raycast);
                }
            }
        }
        alpha *= GroupAlpha(obj);
        raycast |= HasRaycaster(obj);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], rect, scale, alpha, inCanvas, raycast, screen);
        }
    }

    private void AddBatch(string layerName, int order, GameObject root, Renderer? renderer, Rect rect, float scale, float alpha, bool raycast)
    {
        var layer = _engine.SortingLayerIndex(layerName);
        _batches.Add(new Batch(Math.Max(layer, 0), order, _batches.Count, root, renderer, rect, scale, alpha, raycast));
    }

    // Insertion sort: stable, allocation-free, and the list is nearly sorted frame to frame.
    private void SortBatches()
    {
        for (var i = 1; i < _batches.Count; i++)
        {
            var item = _batches[i];
            var j = i - 1;
            while (j >= 0 && Batch.Compare(_batches[j], item) > 0)
            {
                _batches[j + 1] = _batches[j];
                j--;
            }
            _batches[j + 1] = item;
        }
    }

    /// <summary>Emits every batch into <paramref name="list"/>; with null only brings text meshes up to date.</summary>
    private void EmitBatches(DrawList? list)
    {
        foreach (var batch in _batches)
        {
            if (batch.Renderer != null)
            {
                if (list != null)
                {
                    batch.Renderer.Emit(list);
                }
                continue;
            }
            EmitTree(list, batch.Root, batch.Rect, batch.Scale, batch.Alpha, batch.Raycast, true);
        }
    }

    private void EmitTree(DrawList? list, GameObject obj, Rect rect, float scale, float alpha, bool raycast, bool batchRoot)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }
        if (!batchRoot && obj.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true })
        {
            return;
        }
        var rt = obj.GetComponent<RectTransform>();
        if (rt != null && !batchRoot)
        {
            rect = rt.ScreenRect;
        }
        alpha *= GroupAlpha(obj);
        raycast |= HasRaycaster(obj);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.Enabled)
            {
                continue;
            }
            if (list == null)
            {
                (graphic as Text)?.EnsureMesh(rect, scale, Fonts);
                continue;
            }
            var tint = obj.GetComponent<Button>()?.CurrentTint ?? Color.White;
            graphic.ScreenRect = rect;
            graphic.Emit(list, rect, scale, tint with { A = alpha }, Fonts);
            if (raycast && graphic.RaycastTarget)
            {
                _hitTargets.Add((graphic, rect));
            }
        }
        var children = obj.Children;
        for (var k = 0; k < children.Count; k++)
        {
            EmitTree(list, children[k], rect, scale, alpha, raycast, false);
        }
    }

    private static float GroupAlpha(GameObject obj) =>
        obj.GetComponent<CanvasGroup>() is { Enabled: true } group ? group.Alpha : 1f;

    private static bool HasRaycaster(GameObject obj) => obj.GetComponent<GraphicRaycaster>() is { Enabled: true };

    private readonly record struct Batch(int Layer, int Order, int Sequence, GameObject Root, Renderer? Renderer, Rect Rect,
        float Scale, float Alpha, bool Raycast)
    {
        public static int Compare(in Batch a, in Batch b) =>
            a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
            : a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Sequence.CompareTo(b.Sequence);
    }
}
