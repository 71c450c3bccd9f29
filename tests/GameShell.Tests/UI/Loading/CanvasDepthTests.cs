/*
 * Checks the two ways CanvasDepth sets drawing order: by following another object's CanvasDepth
 * plus an offset on each frame, and by an explicit SetLayerAndOrder call. In the UI case the order
 * goes to a Canvas on the same object, otherwise to the renderers below it. Tests that call Frame
 * check work done in the component's tick; those that assert straight after the call check what
 * must take effect at once.
 */
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Tests.UI.Loading;

[Collection(ShellProcessCollection.Name)]
public sealed class CanvasDepthTests
{
    [Fact]
    public void The_order_follows_the_base_object_plus_the_offset()
    {
        using var test = new TestEngine();
        var baseObj = new GameObject(test.Engine, "Base");
        var baseDepth = baseObj.AddComponent<CanvasDepth>(d => (d.order, d.sortingLayerName) = (10, "TopLayer"));
        var depth = new GameObject(test.Engine, "Follower").AddComponent<CanvasDepth>(d =>
        {
            // The base is given as a GameObject; its CanvasDepth component is looked up from
            // there.
            d.baseCanvasDepth = baseObj;
            d.offsetOrder = 5;
        });

        test.Frame();
        var canvas = depth.GetComponent<Canvas>()!;
        // 10 + 5 = 15, and the sorting layer name comes from the base, since the follower sets
        // none.
        Assert.Equal((15, 15, "TopLayer"), (depth.order, canvas.SortingOrder, canvas.SortingLayerName));

        // Changing either side is picked up on the next frame: 20 + 5 = 25 here, then 20 + 1 = 21
        // once the offset drops.
        baseDepth.order = 20;
        test.Frame();
        Assert.Equal(25, canvas.SortingOrder);

        depth.offsetOrder = 1;
        test.Frame();
        Assert.Equal(21, canvas.SortingOrder);
    }

    [Fact]
    public void Without_a_base_component_nothing_is_followed()
    {
        using var test = new TestEngine();
        var plain = new GameObject(test.Engine, "Plain");
        var depth = new GameObject(test.Engine, "Follower").AddComponent<CanvasDepth>(d =>
        {
            // This object has no CanvasDepth, so the follower keeps its own order of 3 and the
            // offset is not added, which would give 8.
            d.baseCanvasDepth = plain;
            d.offsetOrder = 5;
            d.order = 3;
        });

        test.Frames(2);

        Assert.Equal(3, depth.GetComponent<Canvas>()!.SortingOrder);
        Assert.Null(depth.baseCanvasDepthCP);
    }

    [Fact]
    public void Set_layer_and_order_on_an_active_object_adds_a_sorted_canvas_and_puts_the_tree_on_the_ui_layer()
    {
        using var test = new TestEngine();
        var root = new GameObject(test.Engine, "View");
        // Two levels deep, to show that the layer change goes past direct children.
        var grandchild = new GameObject("b", new GameObject("a", root));
        var depth = root.AddComponent<CanvasDepth>();

        // No frame runs before the asserts, so on an active object the canvas and raycaster must
        // exist when the call returns.
        depth.SetLayerAndOrder("TopLayer", 1000, true);

        var canvas = root.GetComponent<Canvas>()!;
        Assert.NotNull(root.GetComponent<GraphicRaycaster>());
        Assert.Equal((true, 1000, "TopLayer"), (canvas.OverrideSorting, canvas.SortingOrder, canvas.SortingLayerName));
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, canvas.AdditionalShaderChannels);
        var ui = test.Engine.NameToLayer("UI");
        Assert.Equal((ui, ui, ui), (root.Layer, root.Children[0].Layer, grandchild.Layer));
    }

    [Fact]
    public void Set_layer_and_order_on_an_inactive_object_waits_for_its_first_tick_but_moves_the_layer_at_once()
    {
        using var test = new TestEngine();
        var root = new GameObject(test.Engine, "View");
        root.SetActive(false);
        var depth = root.AddComponent<CanvasDepth>();

        depth.SetLayerAndOrder("TopLayer", 7, true);

        Assert.Null(root.GetComponent<Canvas>());
        Assert.Equal(test.Engine.NameToLayer("UI"), root.Layer);
        // A frame passes the inactive object by, so the requested order stays pending until the
        // object is activated and ticked.
        test.Frame();
        Assert.Null(root.GetComponent<Canvas>());

        root.SetActive(true);
        test.Frame();
        Assert.Equal(7, root.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void Outside_the_ui_every_renderer_below_is_sorted_even_inactive_ones()
    {
        using var test = new TestEngine();
        var root = new GameObject(test.Engine, "World");
        var near = new GameObject("near", root).AddComponent<SpriteRenderer>();
        // The renderer below this inactive object must be sorted too, or it would appear at the
        // wrong depth once shown.
        var hidden = new GameObject("hidden", root);
        hidden.SetActive(false);
        var far = new GameObject("far", hidden).AddComponent<SpriteRenderer>();
        var depth = root.AddComponent<CanvasDepth>();

        // false selects the non-UI path: no Canvas is added, and order and layer name are written
        // straight to each renderer.
        depth.SetLayerAndOrder("TopLayer", 30, false);

        Assert.Null(root.GetComponent<Canvas>());
        Assert.All([near, far], r => Assert.Equal((30, "TopLayer"), (r.SortingOrder, r.SortingLayerName)));
    }
}
