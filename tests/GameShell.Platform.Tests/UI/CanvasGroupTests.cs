/*
 * Checks how `CanvasGroup` opacity reaches the drawn output, for images through the colour of the
 * draw command and for text through the colours of its mesh vertices. Each case builds objects
 * under the scene's canvas, adds groups with the `Group` helper, draws a frame and reads the alpha
 * from it.
 */
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace GameShell.Platform.Tests.UI;

/// <summary>The opacity a graphic is drawn with under canvas groups, read from the draw commands.</summary>
[Collection(EngineProcessCollection.Name)]
public sealed class CanvasGroupTests : UISceneTest
{

    public static TheoryData<string, Action<GameObject, GameObject>, float> Groups => new()
    {
        // case, groups put on the canvas and on the image's parent "Panel", the image's drawn alpha (its own is 1)
        { "no group", (_, _) => { }, 1f },
        { "one group on the parent", (_, panel) => Group(panel, 0.4f), 0.4f },
        { "groups multiply down the tree", (canvas, panel) => { Group(canvas, 0.5f); Group(panel, 0.4f); }, 0.2f },
        { "above 1 is taken as 1", (_, panel) => Group(panel, 1.5f), 1f },
        { "below 0 is taken as 0", (_, panel) => Group(panel, -1f), 0f },
        { "a disabled group does not fade", (_, panel) => Group(panel, 0.4f).Enabled = false, 1f },
        { "a group on a sibling does not reach across", (canvas, _) => Group(new GameObject("Sibling", canvas), 0.4f), 1f },
        { "a nested canvas with its own sorting keeps the fade above it", (canvas, panel) =>
            {
                // The image's parent becomes a canvas with its own sorting, yet the 0.5 from the
                // outer canvas must still apply.
                Group(canvas, 0.5f);
                panel.AddComponent<Canvas>(c => (c.OverrideSorting, c.SortingOrder) = (true, 3));
            }, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void An_image_is_drawn_with_the_product_of_the_groups_above_it(string place, Action<GameObject, GameObject> groups, float alpha)
    {
        var panel = new GameObject("Panel", Scene.Canvas);
        new GameObject("Image", panel).AddComponent<Image>();
        groups(Scene.Canvas, panel);

        // `Assert.Single` also requires that the image is the only thing drawn. The tolerance
        // absorbs float rounding in products such as 0.5 * 0.4.
        Assert.True(MathF.Abs(alpha - Assert.Single(Scene.Draw()).Color.A) < 1e-5f, place);
    }

    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0f, 0)]
    public void A_text_under_a_group_has_its_vertices_faded(float groupAlpha, byte vertexAlpha)
    {
        // Vertex alpha is a byte, so 0.5 gives 127.5, which is expected to round up to 128.
        Group(Scene.Canvas, groupAlpha);
        UIScene.Box(Scene.Canvas, "Label", new Rendering.Rect(0, 0, 200, 40)).AddComponent<Text>(t => t.Value = "ab");

        var mesh = Assert.Single(Scene.Draw(out var vertices), c => c.Kind == DrawCommandKind.Mesh);

        // Only the mesh's own range of the vertex list is examined.
        Assert.All(vertices.Skip(mesh.VertexStart).Take(mesh.VertexCount), v => Assert.Equal(vertexAlpha, v.Color.A));
    }

    /// <summary>
    /// Returns the component so that a case can go on to change it, for example to disable it.
    /// </summary>
    private static CanvasGroup Group(GameObject obj, float alpha) => obj.AddComponent<CanvasGroup>(g => g.Alpha = alpha);
}
