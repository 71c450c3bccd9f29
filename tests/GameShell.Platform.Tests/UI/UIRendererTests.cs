/*
 * Checks how the UI renderer turns canvases, rect transforms, images, groups and texts into draw
 * commands. Each test adds objects under the 800 by 600 root canvas of its own UIScene, draws a
 * frame into a new DrawList and inspects the commands, and for texts also the vertices they point
 * into. Expected rectangles are in screen pixels with x growing to the right and y growing
 * downwards. Objects without a graphic add no command, which is why many tests can demand a single
 * one.
 */
using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so engine tests that
/// share this name take turns.
/// </summary>
[Collection(EngineProcessCollection.Name)]
public sealed class UIRendererTests : IDisposable
{
    /// <summary>
    /// The field initializer builds the scene before the constructor body runs. The two fields
    /// below only point into it, so disposing the scene is enough.
    /// </summary>
    private readonly UIScene _scene = new();
    private readonly TestEngine _t;
    private readonly GameObject _canvas;

    public UIRendererTests()
    {
        _t = _scene.Test;
        _canvas = _scene.Canvas;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The anchors pick a part of the parent, and size is added to that part's own size. Row one
    /// has its anchor at (400, 300) and the pivot takes off half of 100 by 50, giving (350, 275).
    /// Row four stretches over the whole canvas, so -20 and -40 leave 780 by 560. In the last row
    /// the bottom edge is at 600 - 30 = 570 and the top 40 higher, at 530.
    /// </summary>
    [Theory]
    // anchor min, anchor max, pivot, position, size -> x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 690f, 530f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 780f, 560f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -30f, 0f, 40f, 0f, 530f, 800f, 40f)]
    public void Rect_transforms_place_graphics_by_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        Child(_canvas, "Box", new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h))
            .AddComponent<Image>();

        var command = Assert.Single(Draw());

        Assert.Equal((DrawCommandKind.FillRect, new Rect(ex, ey, ew, eh)), (command.Kind, command.Rect));
    }

    [Fact]
    public void Children_are_placed_inside_their_parent_and_the_local_rect_is_known_before_drawing()
    {
        // The bar's centre is at (400, 600 - 100), so it covers x 200 to 600 and y 490 to 510.
        var bar = Child(_canvas, "Bar", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -100), new(400, 20));
        var fill = Child(bar, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-8, -8));
        // The head hangs on the middle of the fill's left edge, so its centre is 96 across and 6
        // down inside the fill.
        var head = Child(fill, "Head", new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(96, 0), new(10, 10));
        head.AddComponent<Image>();

        // Nothing has been drawn yet, so the rectangle must be worked out on request. It is
        // relative to the parent: 8 less each way, centred, leaves a margin of 4.
        Assert.Equal(new Rect(4, 4, 392, 12), fill.GetComponent<RectTransform>()!.Rect);
        Assert.Equal(new Rect(400 - 200 + 4 + 96 - 5, 500 - 10 + 4 + 6 - 5, 10, 10), Assert.Single(Draw()).Rect);
    }

    [Fact]
    public void A_reference_size_scales_the_canvas_to_fit_the_screen()
    {
        // The ratios are 800 / 400 = 2 and 600 / 200 = 3. The smaller one scales both axes, so the
        // whole reference area stays on the screen.
        _canvas.GetComponent<Canvas>()!.ReferenceWidth = 400;
        _canvas.GetComponent<Canvas>()!.ReferenceHeight = 200;
        Child(_canvas, "Box", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 50)).AddComponent<Image>();

        Assert.Equal(new Rect(20, 20, 200, 100), Assert.Single(Draw()).Rect);
    }

    [Fact]
    public void A_filled_image_draws_its_fraction_of_rect_and_texture()
    {
        var texture = Resources.Texture.FromPixels("t", 1, 1, [255, 255, 255, 255]);
        Child(_canvas, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 10))
            .AddComponent<Image>(i => (i.Texture, i.Type, i.FillAmount) = (texture, ImageType.Filled, 0.2f));

        var command = Assert.Single(Draw());

        // Rectangle and source are cut by the same fraction along x, 200 * 0.2 = 40, so the
        // picture is cropped and not squeezed.
        Assert.Equal((new Rect(0, 0, 40, 10), new Rect(0, 0, 0.2f, 1)), (command.Rect, command.Source));
    }

    [Fact]
    public void Canvases_draw_by_sorting_layer_then_order_and_nested_ones_only_with_override_sorting()
    {
        // The shades number the objects in creation order, which differs from the expected drawing
        // order, so creation order alone cannot pass.
        var back = Colored(new GameObject(_t.Engine, "Back"), 1);
        back.GetComponent<Canvas>()!.SortingLayerName = "TopLayer";
        var front = Colored(new GameObject(_t.Engine, "Front"), 2);
        front.GetComponent<Canvas>()!.SortingLayerName = "TopLayer";
        front.GetComponent<Canvas>()!.SortingOrder = 5;
        Colored(_canvas, 3);
        var nested = new GameObject("Nested", _canvas);
        Colored(nested, 4).GetComponent<Canvas>()!.OverrideSorting = true;
        nested.GetComponent<Canvas>()!.SortingOrder = 10;
        var world = new GameObject(_t.Engine, "World");
        world.AddComponent<SpriteRenderer>(r => (r.Color, r.SortingOrder) = (Shade(5), 3));

        // Shade stores the number as tenths of red. Rounding undoes the float error before the
        // cast would cut it off.
        var order = Draw().Select(c => (int)MathF.Round(c.Color.R * 10)).ToArray();

        // Default layer: canvas (0), the world sprite (3), nested canvas (10); then TopLayer: 0, 5.
        Assert.Equal([3, 5, 4, 1, 2], order);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree_and_inactive_objects_are_skipped()
    {
        _canvas.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var child = new GameObject("Child", _canvas);
        child.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        child.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.8f));
        // The object is switched off before it gets its image. Were it drawn, Assert.Single would
        // find two commands.
        new GameObject("Off", _canvas).SetActive(false);
        _canvas.FindChild("Off")!.AddComponent<Image>();

        // Both groups and the image's own alpha count: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, Assert.Single(Draw()).Color.A, 5);
    }

    [Fact]
    public void A_text_lays_out_one_quad_per_character_wrapping_and_aligned()
    {
        // Fallback measures: Latin 0.6 em, CJK 1 em; 20 px gives 12 and 20.
        var label = Child(_canvas, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 50), new(60, 100))
            .AddComponent<Text>(t => (t.Value, t.FontSize, t.Alignment) = ("ab cde\n中文", 20, TextAnchor.UpperCenter));

        var list = Draw(out var vertices);

        var mesh = Assert.Single(list);
        // The nine characters include the space and the line break, which get quads too, so later
        // characters keep their index in the string.
        Assert.Equal((DrawCommandKind.Mesh, 9 * 4), (mesh.Kind, mesh.VertexCount));
        Assert.Equal(9 * 4, label.Mesh.Count);
        // A character owns four vertices in a row, and the first one gives its left and top.
        // Indexes are relative to VertexStart.
        float Left(int c) => vertices[mesh.VertexStart + c * 4].Position.X;
        float Top(int c) => vertices[mesh.VertexStart + c * 4].Position.Y;
        // "ab cde" is 72 px in 60: "cde" wraps at the space; each line is centred without its trailing space.
        Assert.Equal((118f, 130f), (Left(0), Left(1)));
        // "cde" is 36 px wide, which leaves 12 on each side of the 60 px box that starts at 100.
        Assert.Equal(112f, Left(3));
        Assert.True(Top(3) > Top(0));
        Assert.True(Top(7) > Top(3));
        Assert.Equal((110f, 130f), (Left(7), Left(8)));
    }

    [Fact]
    public void A_text_mesh_is_rebuilt_only_when_something_changed_and_modifiers_run_on_each_rebuild()
    {
        var obj = Child(_canvas, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 40));
        var label = obj.AddComponent<Text>(t => t.Value = "hi");
        var modifier = obj.AddComponent<HalfAlpha>();

        Draw();
        Draw();
        obj.GetComponent<RectTransform>()!.AnchoredPosition = new(5, 5);
        Draw();
        // The second draw changed nothing and the third only moved the object, so the mesh of the
        // first draw still serves.
        Assert.Equal((1, 1), (label.RebuildCount, modifier.Calls));

        label.Value = "hey";
        Draw(out var vertices);
        Assert.Equal((2, 2), (label.RebuildCount, modifier.Calls));
        Assert.All(vertices, v => Assert.Equal(128, v.Color.A));
    }

    private static Color Shade(int i) => new(i / 10f, 0, 0);

    /// <summary>
    /// Adds a canvas only where there is none, because the root canvas object passed by one test
    /// already has its own.
    /// </summary>
    private static GameObject Colored(GameObject obj, int shade)
    {
        if (obj.GetComponent<Canvas>() == null)
        {
            obj.AddComponent<Canvas>();
        }
        obj.AddComponent<Image>(i => i.Color = Shade(shade));
        return obj;
    }

    private static GameObject Child(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size) =>
        UIScene.Child(parent, name, min, max, pivot, position, size);

    private IReadOnlyList<DrawCommand> Draw() => _scene.Draw();

    private IReadOnlyList<DrawCommand> Draw(out IReadOnlyList<Vertex> vertices) => _scene.Draw(out vertices);

    private sealed class HalfAlpha : Component, IMeshModifier
    {
        public int Calls { get; private set; }

        public void ModifyMesh(VertexHelper vh)
        {
            Calls++;
            var v = default(Vertex);
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                // PopulateUIVertex fills v with vertex i. The changed value has to be written back
                // with SetUIVertex to reach the mesh.
                vh.PopulateUIVertex(ref v, i);
                vh.SetUIVertex(v with { Color = v.Color with { A = 128 } }, i);
            }
        }
    }
}
