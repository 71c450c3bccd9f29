using GameShell.TestSupport;
using GameShell.Platform.UI;

namespace GameShell.Tests.UI.Loading;

/// <summary>Where the window drew a text label's characters, and whether it drew each of them.</summary>
internal static class DrawnText
{
    /// <summary>Every visible character of the label changed pixels in its own cell.</summary>
    public static void AssertDrawn(Text label, PngImage shown, PngImage empty)
    {
        Assert.Equal(label.Value.Length, label.Mesh.Count / 4);
        AssertDrawn(label.Value, Enumerable.Range(0, label.Value.Length).Select(c => Cell(label, c)).ToList(), shown, empty);
    }

    /// <summary>Every visible character of <paramref name="value"/> changed pixels in its cell of <paramref name="cells"/>.</summary>
    public static void AssertDrawn(string value, IReadOnlyList<(int X, int Y, int W, int H)> cells, PngImage shown, PngImage empty)
    {
        for (var c = 0; c < value.Length; c++)
        {
            if (char.IsWhiteSpace(value[c]) || value[c] is '.' or ',' or '，')
            {
                continue;
            }
            var cell = cells[c];
            // A hyphen or an apostrophe covers a few pixels, which its rounded quad may miss by one.
            var tiny = cell.W * cell.H < 8;
            if (tiny)
            {
                cell = (cell.X - 1, cell.Y - 1, cell.W + 2, cell.H + 2);
            }
            Assert.True(shown.CountDifferent(empty, cell.X, cell.Y, cell.W, cell.H, 90) > (tiny ? 0 : 2),
                $"character {c} '{value[c]}' of \"{value}\" is not drawn in {cell}");
        }
    }

    /// <summary>The screen box around every character quad of a drawn text.</summary>
    public static System.Drawing.RectangleF TextBox(Text text)
    {
        var cells = Enumerable.Range(0, text.Mesh.Count / 4).Select(i => Cell(text, i)).ToList();
        var left = cells.Min(c => c.X);
        var top = cells.Min(c => c.Y);
        return new System.Drawing.RectangleF(left, top, cells.Max(c => c.X + c.W) - left, cells.Max(c => c.Y + c.H) - top);
    }

    /// <summary>The screen cell of a character of a drawn text: its quad, or its advance box when it has none.</summary>
    public static (int X, int Y, int W, int H) Cell(Text text, int index)
    {
        var origin = text.ScreenRect.Position;
        var tl = text.Mesh[index * 4].Position + origin;
        var br = text.Mesh[index * 4 + 2].Position + origin;
        return ((int)tl.X, (int)tl.Y, Math.Max(1, (int)(br.X - tl.X)), Math.Max(1, (int)(br.Y - tl.Y)));
    }
}
