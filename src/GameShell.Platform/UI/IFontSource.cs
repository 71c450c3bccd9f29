namespace GameShell.Platform.UI;

/// <summary>
/// Glyph measures and pictures for text layout. The window backend implements it over real font
/// files; without a window <see cref="FallbackFontSource"/> gives fixed measures, so layout is
/// the same headless.
/// </summary>
public interface IFontSource
{
    /// <summary>Changes whenever glyph pictures moved (an atlas was rebuilt); texts built earlier rebuild.</summary>
    int Generation { get; }

    FontLineMetrics GetLineMetrics(int pixelSize);

    /// <summary>
    /// Measures of a character. A character new to the source may come without a picture until
    /// <see cref="Commit"/>.
    /// </summary>
    GlyphInfo GetGlyph(int codepoint, int pixelSize);

    /// <summary>Makes pictures for the characters asked for since the last call; bumps <see cref="Generation"/> when it did.</summary>
    void Commit();
}
