/*
 * Checks the typewriter effect of CommonStoryText, which hides a text's characters and fades them
 * in one after another through the vertex alpha of the mesh. The nested Story builds a canvas with
 * one text and the effect, counts end callbacks in Ends and turns the mesh into a string of 1s and
 * 0s. Each test lays the text out with a first frame, starts DoPrint, then steps fixed ticks, so
 * the frame on which a character appears can be predicted. The order of calls matters: a print
 * takes hold only on the tick after DoPrint.
 */
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Tests.UI.Loading;

[Collection(ShellProcessCollection.Name)]
public sealed class CommonStoryTextTests
{
    /// <summary>
    /// Seconds per frame. Turns are due every 0.05 s but are taken on whole frames, so they land
    /// three ticks apart.
    /// </summary>
    private const double Tick = 0.02;

    [Fact]
    public void Characters_take_turns_every_50_ms_and_pop_in_ten_fade_steps_later_then_the_end_is_told_once()
    {
        using var story = new Story("abc");
        story.Test.Frame(0.1);
        // An empty argument keeps the text already in the label and prints that.
        story.Effect.DoPrint("");

        // This tick only sets the print up: all characters are hidden and none has had its turn,
        // so the loop below counts frames from here.
        story.Test.Frame(Tick);
        Assert.Equal((0, 2), (story.Effect.textIndex, story.Effect.state));
        Assert.Equal("000", story.Visible());

        var firstSeen = new int[3];
        for (var frame = 1; frame <= 20; frame++)
        {
            story.Test.Frame(Tick);
            // A character reads as 1 only at full alpha 255; one that is still fading counts as
            // hidden.
            var visible = story.Visible();
            for (var c = 0; c < 3; c++)
            {
                if (visible[c] == '1' && firstSeen[c] == 0)
                {
                    firstSeen[c] = frame;
                }
            }
            // The last character has just become visible at this frame, yet the end is not
            // reported until a later one.
            if (frame == 16)
            {
                Assert.Equal(0, story.Ends);
            }
        }

        // Turns at ticks 1, 4 and 7 (0.06 s apart at 20 ms a frame), each visible ten fade steps on.
        Assert.Equal([10, 13, 16], firstSeen);
        Assert.Equal(1, story.Ends);
        Assert.False(story.Effect.IsPrinting());
    }

    [Fact]
    public void Printing_again_is_ignored_while_printing_and_an_empty_text_prints_the_current_one()
    {
        using var story = new Story("abc");
        story.Test.Frame(0.1);
        story.Effect.DoPrint("");
        story.Test.Frames(3, Tick);

        story.Effect.DoPrint("other");
        Assert.Equal("abc", story.Text.Value);
        Assert.True(story.Effect.IsPrinting());

        // Enough ticks for all three characters to finish, so the next DoPrint is accepted and
        // replaces the text.
        story.Test.Frames(30, Tick);
        story.Effect.DoPrint("xy");
        story.Test.Frame(Tick);
        Assert.Equal(("xy", "00"), (story.Text.Value, story.Visible()));
    }

    [Fact]
    public void Show_text_needs_a_first_tick_and_then_tells_the_end_twice()
    {
        using var story = new Story("abcd");
        story.Test.Frame(0.1);
        story.Effect.DoPrint("");

        // Before the first tick after DoPrint there is nothing to complete, so this call has no
        // effect and printing goes on as usual.
        story.Effect.ShowText();
        Assert.Equal(0, story.Ends);
        story.Test.Frames(3, Tick);
        Assert.Equal("0000", story.Visible());

        story.Effect.ShowText();
        // The end is told inside ShowText, before the mesh changes; the next frame reveals the
        // characters and the one after tells the end again.
        Assert.Equal(1, story.Ends);
        story.Test.Frame(Tick);
        Assert.Equal("1111", story.Visible());
        story.Test.Frame(Tick);
        Assert.Equal(2, story.Ends);
    }

    [Fact]
    public void A_stopped_print_keeps_what_it_showed_until_the_mesh_is_rebuilt()
    {
        using var story = new Story("abc");
        story.Test.Frame(0.1);
        story.Effect.DoPrint("");
        // One set-up tick plus eleven more: the first character shows at 10, the second would need
        // 13.
        story.Test.Frames(12, Tick);
        Assert.Equal("100", story.Visible());

        story.Effect.StopPrint();
        Assert.False(story.Effect.IsPrinting());
        story.Test.Frames(5, Tick);
        Assert.Equal("100", story.Visible());

        // A colour change forces a mesh rebuild, which writes fresh opaque vertices; with the
        // print stopped nothing hides them again.
        story.Text.Color = new Color(1, 0.5f, 0.5f);
        story.Test.Frame(Tick);
        Assert.Equal("111", story.Visible());
        Assert.Equal(0, story.Ends);
    }

    [Fact]
    public void A_text_without_characters_stays_printing_until_its_mesh_is_rebuilt_otherwise()
    {
        using var story = new Story("");
        story.Test.Frame(0.1);
        story.Effect.DoPrint("");
        var rebuilds = story.Text.RebuildCount;

        story.Test.Frames(10, Tick);

        Assert.Equal(2, story.Effect.state);
        // Ten frames cause a single rebuild, so the waiting effect does not dirty the text on each
        // tick.
        Assert.Equal(rebuilds + 1, story.Text.RebuildCount);
        Assert.Equal(0, story.Ends);
    }

    [Fact]
    public void Colours_other_than_alpha_come_back_unchanged()
    {
        using var story = new Story("ab");
        // Three different channel values, so that a swapped, scaled or lost channel would show in
        // the final mesh.
        story.Text.Color = Color.FromBytes(200, 17, 99);
        story.Test.Frame(0.1);
        story.Effect.DoPrint("");
        story.Test.Frames(30, Tick);

        Assert.All(story.Text.Mesh, v => Assert.Equal(new Color32(200, 17, 99, 255), v.Color));
    }

    /// <summary>A root canvas with one text and the effect on it.</summary>
    private sealed class Story : IDisposable
    {
        public Story(string content)
        {
            // Test has a property initialiser, which runs before this constructor body, so its
            // engine is ready here.
            var canvas = new GameObject(Test.Engine, "Canvas");
            canvas.AddComponent<Canvas>();
            var obj = new GameObject("Story", canvas);
            obj.AddComponent<RectTransform>(r => r.Stretch());
            Text = obj.AddComponent<Text>(t => t.Value = content);
            Effect = obj.AddComponent<CommonStoryText>();
            Effect.onPrintEnd = () => Ends++;
        }

        public TestEngine Test { get; } = new();

        public Text Text { get; }

        public CommonStoryText Effect { get; }

        public int Ends { get; private set; }

        /// <summary>Per character of the drawn mesh: 1 shown, 0 hidden.</summary>
        public string Visible() =>
            string.Concat(Enumerable.Range(0, Text.Mesh.Count / 4).Select(c => Text.Mesh[c * 4].Color.A == 255 ? '1' : '0'));

        public void Dispose() => Test.Dispose();
    }
}
