/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size delta into a screen
 * rectangle. Each test places one image, draws the scene and compares the rectangle of the single
 * draw command exactly, without tolerance. Parents are plain boxes without a graphic, so they add
 * no command of their own. The cases build up from the whole screen as the parent, to a nested
 * parent, to a canvas with a scaled unit.
 */
using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.UI;

namespace GameShell.Platform.Tests.UI;

/// <summary>Where rect transforms put a graphic on an 800 by 600 screen, read from the draw command.</summary>
[Collection(EngineProcessCollection.Name)]
public sealed class RectTransformTests : UISceneTest
{

    /// <summary>
    /// The size is the parent's size times the anchor span, plus the size delta; the pivot's share
    /// of that size is then taken off the anchored point. For "stretched across the top" the width
    /// is 800 * 1 - 100 = 700, and the left edge is 400 + 0 - 0.5 * 700 = 50, where 400 is the
    /// point halfway between the anchors, as the pivot of 0.5 asks.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // case, anchor min, anchor max, pivot, anchored position, size delta -> screen rectangle
        { "top right corner, pivot on it", new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 30), new Rect(755, 5, 40, 30) },
        { "bottom left corner, pivot on it", new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(40, 30), new Rect(5, 565, 40, 30) },
        { "centre, pivot at the top left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 20), new(40, 30), new Rect(410, 320, 40, 30) },
        { "centre, pivot at the bottom right", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), new(10, 20), new(40, 30), new Rect(370, 290, 40, 30) },
        { "pivot outside the rectangle", new(0, 0), new(0, 0), new(2, 0), new(100, 0), new(40, 30), new Rect(20, 0, 40, 30) },
        { "stretched across the top", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(-100, 30), new Rect(50, 10, 700, 30) },
        { "stretched down the right side", new(1, 0), new(1, 1), new(1, 0.5f), new(0, 0), new(60, -40), new Rect(740, 20, 60, 560) },
        { "anchors spanning the middle half", new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(0, 20), new Rect(200, 290, 400, 20) },
        { "stretched with its pivot moved", new(0, 0), new(1, 1), new(0, 0), new(8, 6), new(-16, -12), new Rect(8, 6, 784, 588) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_graphic(string place, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        UIScene.Child(Scene.Canvas, place, min, max, pivot, position, size).AddComponent<Image>();

        Assert.Equal(expected, Assert.Single(Scene.Draw()).Rect);
    }

    /// <summary>
    /// For "parent's centre, moved" the anchor lies at (200, 150) on the screen, the offset moves
    /// it to (170, 160), and half the size, (10, 5), comes off to give (160, 155).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Rect> InParent => new()
    {
        // case, child anchor (min = max), pivot, anchored position, size delta -> screen rectangle; the parent is (100, 100, 200, 100)
        { "parent's bottom right corner", new(1, 1), new(1, 1), new(0, 0), new(20, 10), new Rect(280, 190, 20, 10) },
        { "parent's centre, moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-30, 10), new(20, 10), new Rect(160, 155, 20, 10) },
        { "parent's top left, pivot at the centre", new(0, 0), new(0.5f, 0.5f), new(0, 0), new(20, 10), new Rect(90, 95, 20, 10) },
    };

    [Theory]
    [MemberData(nameof(InParent))]
    public void A_child_is_placed_in_its_parents_rectangle_not_the_screens(string place, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var parent = UIScene.Box(Scene.Canvas, "Parent", new Rect(100, 100, 200, 100));
        var child = UIScene.Child(parent, place, anchor, anchor, pivot, position, size);
        child.AddComponent<Image>();

        Assert.Equal(expected, Assert.Single(Scene.Draw()).Rect);
        // The transform's own `Rect` is relative to the parent's top left corner, while the draw
        // command is in screen coordinates. The first case is therefore drawn at (280, 190) but
        // reports (180, 90).
        Assert.Equal(expected with { X = expected.X - 100, Y = expected.Y - 100 }, child.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void Stretch_covers_the_whole_parent()
    {
        var parent = UIScene.Box(Scene.Canvas, "Parent", new Rect(100, 100, 200, 100));
        // The child starts with anchors, offset and size that do not cover the parent, so
        // `Stretch` has to replace them; a leftover offset of 7 or size of 5 would show in the
        // rectangle.
        var child = UIScene.Child(parent, "Child", new(0.3f, 0.3f), new(0.3f, 0.3f), new(1, 1), new(7, 7), new(5, 5));
        child.GetComponent<RectTransform>()!.Stretch();
        child.AddComponent<Image>();

        Assert.Equal(new Rect(100, 100, 200, 100), Assert.Single(Scene.Draw()).Rect);
    }

    [Theory]
    // reference width, height -> the canvas unit in pixels (the smaller of the two ratios)
    [InlineData(400, 300, 2)]
    [InlineData(1600, 600, 0.5f)]
    [InlineData(400, 600, 1)]
    public void A_scaled_canvas_scales_positions_and_sizes_around_the_anchors(float referenceWidth, float referenceHeight, float unit)
    {
        // On the 800 by 600 screen a 1600 by 600 reference gives ratios 0.5 and 1, so the unit is
        // 0.5; 400 by 600 gives 2 and 1, so it is 1.
        var canvas = Scene.Canvas.GetComponent<Canvas>()!;
        (canvas.ReferenceWidth, canvas.ReferenceHeight) = (referenceWidth, referenceHeight);
        // With a unit of 2 the box is 100 by 40, its left edge is 400 + 20 - 50 = 370 and its top
        // is 300 - 20 = 280.
        UIScene.Child(Scene.Canvas, "Box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 0), new(50, 20)).AddComponent<Image>();

        // The anchor is the screen's centre at any scale; the offset and the size grow with the unit.
        Assert.Equal(new Rect(400 + 10 * unit - 25 * unit, 300 - 10 * unit, 50 * unit, 20 * unit), Assert.Single(Scene.Draw()).Rect);
    }
}
