/*
 * Checks pointer hits and button behaviour against frames that were really drawn. The constructor
 * builds the shared scene and xUnit runs it anew for each case, so cases can change the scene
 * freely. Hit tests change the scene, draw, then ask `Raycast`; button tests put a `Button` on
 * "B", play gesture words through `Step`, and read the tint back from the last frame with
 * `ButtonColor`. Since hits follow the drawn frame, a frame must run between a change and its
 * check.
 */
using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests.UI;

/// <summary>
/// Which graphic the pointer hits, and the button's tint and clicks over press, drag and release,
/// read from the frames' draw commands. Two images overlap at (150, 150): "A" (100..200) and,
/// drawn after it, "B" (120..220).
/// </summary>
[Collection(EngineProcessCollection.Name)]
public sealed class EventSystemTests : UISceneTest
{
    /// <summary>
    /// Graphics added by the cases also cover this point: "B child" starts at 120 + 20 = 140 and is
    /// 20 wide, so it spans 140..160.
    /// </summary>
    private static readonly Vector2 s_overlap = new(150, 150);
    private static readonly Vector2 s_outside = new(700, 500);

    private readonly EventSystem _events;

    public EventSystemTests()
    {
        Scene.Canvas.AddComponent<GraphicRaycaster>();
        // "A" must be added before "B", because siblings are drawn in order and the expected hits
        // rest on "B" being on top.
        UIScene.Box(Scene.Canvas, "A", new Rect(100, 100, 100, 100)).AddComponent<Image>();
        UIScene.Box(Scene.Canvas, "B", new Rect(120, 120, 100, 100)).AddComponent<Image>();
        _events = new GameObject(Scene.Engine, "EventSystem").AddComponent<EventSystem>();
    }

    public static TheoryData<string, Action<UIScene>, string?> Hits => new()
    {
        // case, change to the scene, what is hit at the overlap
        { "the later sibling is on top", _ => { }, "B" },
        { "a graphic that is not a raycast target lets the pointer through", s => Image(s, "B").RaycastTarget = false, "A" },
        { "a disabled graphic is not hit", s => Image(s, "B").Enabled = false, "A" },
        { "an inactive object is not hit", s => s.Canvas.FindChild("B")!.SetActive(false), "A" },
        { "a child is on top of its parent", s => UIScene.Box(s.Canvas.FindChild("B")!, "B child", new Rect(20, 20, 20, 20)).AddComponent<Image>(), "B child" },
        { "a later sibling covers an earlier one's children", s => UIScene.Box(s.Canvas.FindChild("A")!, "A child", new Rect(40, 40, 20, 20)).AddComponent<Image>(), "B" },
        { "a canvas sorted in front wins over scene order", s => FrontCanvas(s, "C", order: 1, raycaster: true), "C" },
        { "a canvas sorted behind loses even when it comes later", s => FrontCanvas(s, "C", order: -1, raycaster: true), "B" },
        { "a canvas without a raycaster cannot be hit, and hides nothing", s => FrontCanvas(s, "C", order: 1, raycaster: false), "B" },
        { "a raycaster below the canvas makes only its own subtree hittable", s =>
            {
                // With the canvas's raycaster off, "B" is still drawn over "A" but has no
                // raycaster above it, so the pointer passes through to "A".
                s.Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
                s.Canvas.FindChild("A")!.AddComponent<GraphicRaycaster>();
            }, "A" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_topmost_hittable_graphic_of_the_drawn_frame_is_hit(string place, Action<UIScene> change, string? expected)
    {
        change(Scene);
        // The draw makes the change take effect for `Raycast`, which answers for the drawn frame.
        Scene.Draw();

        Assert.True(expected == _events.Raycast(s_overlap)?.GameObject.Name, $"{place}: hit {_events.Raycast(s_overlap)?.GameObject.Name ?? "nothing"}");
        Assert.Null(_events.Raycast(s_outside));
    }

    public static TheoryData<string, string, string> Gestures => new()
    {
        // steps (over the button, off it, press, release), the tint after each step, clicks in the end
        { "over off", "highlighted white", "0" },
        { "over press release", "highlighted pressed highlighted", "1" },
        { "over press off release", "highlighted pressed white white", "0" },
        { "over press off over release", "highlighted pressed white pressed highlighted", "1" },
        { "off press over release", "white white highlighted highlighted", "0" },
        { "over press release press release", "highlighted pressed highlighted pressed highlighted", "2" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_is_tinted_by_hover_and_press_and_clicked_by_a_press_and_release_over_it(string steps, string tints, string clicks)
    {
        var (button, count) = ButtonOnB();

        // `Select` is lazy, so no step has run yet. The steps are played once, in order, when
        // `string.Join` enumerates `seen`; the click count is therefore only meaningful after that
        // assertion.
        var seen = steps.Split(' ').Select(step =>
        {
            Step(step);
            return TintName(button, ButtonColor());
        });

        Assert.Equal(tints, string.Join(' ', seen));
        Assert.Equal(int.Parse(clicks, System.Globalization.CultureInfo.InvariantCulture), count());
    }

    [Fact]
    public void A_button_that_is_not_interactable_keeps_its_colour_and_is_not_clicked()
    {
        var (button, count) = ButtonOnB();
        button.Interactable = false;

        // Hovering would highlight an interactable button, so white here shows that hover is
        // ignored before the click is tried.
        Step("over");
        Assert.Equal(Color.White, ButtonColor());
        Scene.Test.Click(s_overlap);

        Assert.Equal((0, Color.White), (count(), ButtonColor()));
    }

    [Fact]
    public void Turning_the_event_system_off_puts_a_hovered_and_pressed_button_back_to_white()
    {
        var (_, count) = ButtonOnB();
        Step("over");
        Step("press");
        // Makes sure the button was tinted at all; without this, the final check for white could
        // pass on a button that never reacted.
        Assert.NotEqual(Color.White, ButtonColor());

        _events.Enabled = false;
        // The frame after disabling lets the reset be drawn. The release comes later and must not
        // complete the click begun by the earlier press.
        Scene.Test.Frame();
        Step("release");

        Assert.Equal((0, Color.White), (count(), ButtonColor()));
    }

    private static Image Image(UIScene scene, string name) => scene.Canvas.FindChild(name)!.GetComponent<Image>()!;

    private static void FrontCanvas(UIScene scene, string name, int order, bool raycaster)
    {
        // The object is a root of its own, not a child of the scene's canvas, so the two canvases
        // are ordered by `SortingOrder`: 1 puts it in front and -1 behind.
        var root = new GameObject(scene.Engine, name + " canvas");
        root.AddComponent<Canvas>(c => c.SortingOrder = order);
        if (raycaster)
        {
            root.AddComponent<GraphicRaycaster>();
        }
        UIScene.Box(root, name, new Rect(140, 140, 20, 20)).AddComponent<Image>();
    }

    /// <summary>
    /// A colour that matches none of the known tints is returned as its own text, so a failing
    /// gesture shows the colour that was actually drawn.
    /// </summary>
    private static string TintName(Button button, Color color) =>
        color == button.HighlightedTint ? "highlighted" : color == button.PressedTint ? "pressed" : color == Color.White ? "white" : color.ToString();

    /// <summary>
    /// The count is handed out as a function because the listener keeps raising the captured local;
    /// a plain `int` would stay at the 0 it had on return. The frame is run so that the button is
    /// part of a drawn frame before the first step.
    /// </summary>
    private (Button Button, Func<int> Clicks) ButtonOnB()
    {
        var button = Scene.Canvas.FindChild("B")!.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Scene.Test.Frame();
        return (button, () => clicks);
    }

    /// <summary>
    /// Plays one gesture word. Any word other than "over", "off" and "press" counts as a release,
    /// so new words need a case of their own.
    /// </summary>
    private void Step(string step)
    {
        switch (step)
        {
            case "over":
                Scene.Test.MoveTo(s_overlap);
                break;
            case "off":
                Scene.Test.MoveTo(s_outside);
                break;
            case "press":
                Scene.Test.FrameWith(i => i.SetMouseButton(Input.MouseButton.Left, true));
                break;
            default:
                Scene.Test.Release();
                break;
        }
    }

    // "B" is the last FillRect of the frame; its colour is the image's white times the button's tint.
    private Color ButtonColor() => Scene.Test.Loop.LastFrame.Commands.Last(c => c.Kind == DrawCommandKind.FillRect).Color;
}
