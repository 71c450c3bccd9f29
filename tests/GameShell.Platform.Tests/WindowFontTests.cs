/*
 * Checks that a character asked for between two font commits can be asked for again: the repeat
 * has no texture yet but the same advance, and the next commit gives it one without losing older
 * characters. It runs against a real window opened by RaylibHost.
 */
using GameShell.Platform.Hosting;
using GameShell.Platform.Raylib;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class WindowFontTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_character_new_to_a_built_atlas_can_be_asked_for_twice_before_the_next_commit()
    {
        using var host = new RaylibHost();
        host.Open(_t.Engine, new WindowSettings { Title = "font test", Width = 160, Height = 120 });
        var fonts = UIRenderer.Of(_t.Engine).Fonts;
        // A first frame builds the atlas; a text shown later (a notice) brings characters it lacks.
        fonts.GetGlyph('A', 20);
        fonts.GetGlyph('启', 20);
        fonts.Commit();
        Assert.NotNull(fonts.GetGlyph('A', 20).Texture);

        foreach (var codepoint in new[] { 'é', '网' })
        {
            var first = fonts.GetGlyph(codepoint, 20);
            var again = fonts.GetGlyph(codepoint, 20);
            // Until the commit a glyph can only be measured, so a text can be laid out before its
            // characters are drawable.
            Assert.Null(again.Texture);
            Assert.Equal(first.Advance, again.Advance);
        }
        fonts.Commit();
        Assert.NotNull(fonts.GetGlyph('网', 20).Texture);
        Assert.NotNull(fonts.GetGlyph('A', 20).Texture);
    }
}
