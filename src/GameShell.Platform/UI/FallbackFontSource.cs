namespace GameShell.Platform.UI;

/// <summary>
/// Fixed, deterministic measures without font files: wide (CJK) characters one em across, others
/// six tenths; no pictures.
/// </summary>
public sealed class FallbackFontSource : IFontSource
{
    public static readonly FallbackFontSource Instance = new();

    public int Generation => 0;

    public void Commit()
    {
    }

    public FontLineMetrics GetLineMetrics(int pixelSize) => new(pixelSize * 0.8f, pixelSize * 1.2f);

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        var advance = IsWide(codepoint) ? pixelSize : pixelSize * 0.6f;
        var blank = codepoint is ' ' or '\n' or '\t';
        return new GlyphInfo(advance, 0, -pixelSize * 0.7f, blank ? 0 : advance, blank ? 0 : pixelSize * 0.7f, null, default);
    }

    /// <summary>East Asian wide ranges: CJK radicals to Hangul, compatibility ideographs, full-width forms.</summary>
    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFF;
}
