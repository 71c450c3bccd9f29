/*
 * Turns a text command into textured glyph quads and then into mesh draws. Build clears and
 * refills two caller-owned lists that stay in step: four vertices in quads for each entry in
 * textures. Emit relies on that ratio to slice the vertices, so it must run after Build on the
 * same pair of lists.
 */
using System.Runtime.InteropServices;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.UI;

namespace GameShell.Platform.Gui;

/// <summary>
/// A GUI text as glyph quads from the UI's fonts: lines broken only at newlines, placed in the
/// rectangle by the alignment. Characters without a picture yet are left out rather than drawn
/// as blocks.
/// </summary>
internal static class GUITextMesh
{
    public static void Build(in GUIDrawCommand command, IFontSource fonts, List<Vertex> quads, List<Texture?> textures)
    {
        quads.Clear();
        textures.Clear();
        var rect = command.Rect;
        var metrics = fonts.GetLineMetrics(command.PixelSize);
        var lines = command.Text!.Split('\n');
        // The alignment value is read as row times three plus column: 5 gives row 1 (middle) and
        // column 2 (right).
        var vertical = (int)command.Alignment / 3;
        var horizontal = (int)command.Alignment % 3;
        // Negative when the lines are taller than the rectangle: height 20 with two lines of 16
        // gives -12, so middle alignment starts 6 above the rectangle.
        var free = rect.Height - lines.Length * metrics.LineHeight;
        var top = rect.Y + (vertical == 0 ? 0 : vertical == 1 ? free / 2 : free);
        var color = Color32.From(command.Color);
        for (var line = 0; line < lines.Length; line++)
        {
            var width = 0f;
            foreach (var rune in lines[line].EnumerateRunes())
            {
                width += fonts.GetGlyph(rune.Value, command.PixelSize).Advance;
            }
            var x = MathF.Round(rect.X + (horizontal == 0 ? 0 : horizontal == 1 ? (rect.Width - width) / 2 : rect.Width - width));
            var baseline = MathF.Round(top + line * metrics.LineHeight + metrics.Ascent);
            foreach (var rune in lines[line].EnumerateRunes())
            {
                var g = fonts.GetGlyph(rune.Value, command.PixelSize);
                if (g.Texture != null && g.Width > 0)
                {
                    AddQuad(quads, x + g.OffsetX, baseline + g.OffsetY, g, color);
                    textures.Add(g.Texture);
                }
                // Advances even when no quad was added, so the line keeps the width measured above
                // and later glyphs hold their place.
                x += g.Advance;
            }
        }
    }

    /// <summary>One mesh command per run of quads on the same atlas.</summary>
    public static void Emit(DrawList list, List<Vertex> quads, List<Texture?> textures)
    {
        var span = CollectionsMarshal.AsSpan(quads);
        var first = 0;
        while (first < textures.Count)
        {
            var end = first + 1;
            while (end < textures.Count && ReferenceEquals(textures[end], textures[first]))
            {
                end++;
            }
            // Textures A, A, B give two draws: vertices 0 to 8 with A, then 8 to 12 with B.
            list.DrawMesh(textures[first], span[(first * 4)..(end * 4)], System.Numerics.Vector2.Zero, 1f);
            first = end;
        }
    }

    /// <summary>
    /// Corners go top left, bottom left, bottom right, top right.
    /// </summary>
    private static void AddQuad(List<Vertex> quads, float x, float y, in GlyphInfo g, Color32 color)
    {
        var s = g.Source;
        quads.Add(new Vertex(new(x, y), new(s.X, s.Y), color));
        quads.Add(new Vertex(new(x, y + g.Height), new(s.X, s.YMax), color));
        quads.Add(new Vertex(new(x + g.Width, y + g.Height), new(s.XMax, s.YMax), color));
        quads.Add(new Vertex(new(x + g.Width, y), new(s.XMax, s.Y), color));
    }
}
