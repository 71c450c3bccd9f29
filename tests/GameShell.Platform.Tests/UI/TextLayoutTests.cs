using GameShell.Platform.Rendering;
using GameShell.Platform.UI;

namespace GameShell.Platform.Tests.UI;

/// <summary>
/// Where a text's characters land, read from its drawn quads. With the built-in font measures at
/// 10 px a Latin character is 6 wide, a CJK one 10, a line 12 high with its glyph tops 1 below it
/// (a newline's empty quad sits 7 lower, still on its own line).
/// </summary>
[Collection(EngineProcessCollection.Name)]
public sealed class TextLayoutTests : UISceneTest
{
    private const float LineHeight = 12;
    private const float GlyphTop = 1;


    [Theory]
    // alignment -> left and top of the first character of "ab" (12 wide, one line) in a 60 by 40 box at (100, 50)
    [InlineData(TextAnchor.UpperLeft, 100, 50 + GlyphTop)]
    [InlineData(TextAnchor.UpperCenter, 124, 50 + GlyphTop)]
    [InlineData(TextAnchor.UpperRight, 148, 50 + GlyphTop)]
    [InlineData(TextAnchor.MiddleLeft, 100, 64 + GlyphTop)]
    [InlineData(TextAnchor.MiddleCenter, 124, 64 + GlyphTop)]
    [InlineData(TextAnchor.MiddleRight, 148, 64 + GlyphTop)]
    [InlineData(TextAnchor.LowerLeft, 100, 78 + GlyphTop)]
    [InlineData(TextAnchor.LowerCenter, 124, 78 + GlyphTop)]
    [InlineData(TextAnchor.LowerRight, 148, 78 + GlyphTop)]
    public void Alignment_puts_the_line_block_at_its_corner_edge_or_centre(TextAnchor alignment, float left, float top)
    {
        var quads = Quads("ab", 60, text => text.Alignment = alignment);

        Assert.Equal((left, top), (quads[0].X, quads[0].Y));
        Assert.Equal(left + 6, quads[1].X);
    }

    public static TheoryData<string, string, float, bool, string> Wraps => new()
    {
        // case, text, box width, wrap, the line of each character
        { "fits on one line", "ab cd", 60, true, "00000" },
        { "breaks after the last space that fits", "aaa bbb", 40, true, "0000111" },
        { "a word longer than the line breaks inside it", "abcdefgh", 30, true, "00000111" },
        { "wide characters break between any two", "中文字", 25, true, "001" },
        { "a wide character breaks before itself, not at an earlier space", "ab 中文", 30, true, "00001" },
        { "a newline always starts a line", "ab\ncd", 60, true, "00011" },
        { "a space that overflows stays at the end of its line", "aaaaa bb", 30, true, "00000011" },
        { "without wrapping a line runs past the box", "aaa bbb", 20, false, "0000000" },
        { "without wrapping a newline still breaks", "aaa\nbbb", 20, false, "0000111" },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Lines_wrap_at_the_box_width(string place, string value, float width, bool wrap, string lines)
    {
        var quads = Quads(value, width, text => text.Wrap = wrap);

        var seen = string.Concat(quads.Select(q => ((int)MathF.Floor((q.Y - quads[0].Y) / LineHeight)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(lines == seen, $"{place}: lines {seen}");
    }

    [Fact]
    public void Each_wrapped_line_is_aligned_on_its_own_without_its_trailing_space()
    {
        // "aaa " and "bb": widths 18 and 12 against the right edge of a 30 wide box.
        var quads = Quads("aaa bb", 30, text => text.Alignment = TextAnchor.UpperRight);

        Assert.Equal((100 + 30 - 18f, 100 + 30 - 12f), (quads[0].X, quads[4].X));
    }

    [Fact]
    public void Line_spacing_scales_the_step_between_lines()
    {
        var quads = Quads("a\nb", 60, text => text.LineSpacing = 2);

        Assert.Equal(2 * LineHeight, quads[2].Y - quads[0].Y);
    }

    // The quads of the drawn text in screen pixels, one per character, for a box at (100, 50) of the given width and 40 high.
    private List<Rect> Quads(string value, float width, Action<Text> set)
    {
        UIScene.Box(Scene.Canvas, "Label", new Rect(100, 50, width, 40))
            .AddComponent<Text>(t =>
            {
                (t.Value, t.FontSize) = (value, 10);
                set(t);
            });
        var mesh = Assert.Single(Scene.Draw(out var vertices));
        Assert.Equal(value.EnumerateRunes().Count() * 4, mesh.VertexCount);
        var quads = new List<Rect>();
        for (var i = mesh.VertexStart; i < mesh.VertexStart + mesh.VertexCount; i += 4)
        {
            quads.Add(new Rect(vertices[i].Position.X, vertices[i].Position.Y, 0, 0));
        }
        return quads;
    }
}
