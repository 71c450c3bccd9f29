using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests.UI;

/// <summary>An 800 by 600 engine with a root "Canvas", UI objects placed by hand and the frame's draw commands.</summary>
public sealed class UIScene : IDisposable
{
    public const int Width = 800;
    public const int Height = 600;

    public UIScene()
    {
        Test.Engine.Screen.Width = Width;
        Test.Engine.Screen.Height = Height;
        Canvas = new GameObject(Test.Engine, "Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public TestEngine Test { get; } = new();

    public Engine Engine => Test.Engine;

    public GameObject Canvas { get; }

    /// <summary>A child of <paramref name="parent"/> placed by a rect transform.</summary>
    public static GameObject Child(GameObject parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent<RectTransform>(r => (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta) = (min, max, pivot, position, size));
        return obj;
    }

    /// <summary>A child whose rectangle is <paramref name="rect"/> inside its parent, measured from the parent's top left.</summary>
    public static GameObject Box(GameObject parent, string name, Rect rect) =>
        Child(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, rect.Position, new Vector2(rect.Width, rect.Height));

    public IReadOnlyList<DrawCommand> Draw() => Draw(out _);

    public IReadOnlyList<DrawCommand> Draw(out IReadOnlyList<Vertex> vertices)
    {
        var list = new DrawList();
        Engine.Draw(list);
        vertices = list.Vertices;
        return list.Commands;
    }

    public void Dispose() => Test.Dispose();
}
