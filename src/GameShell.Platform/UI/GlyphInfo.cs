using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;

namespace GameShell.Platform.UI;

/// <summary>
/// How one character is laid out at a pixel size: the pen moves by <see cref="Advance"/>; the
/// glyph's box starts <see cref="OffsetX"/> right of the pen and <see cref="OffsetY"/> below the
/// baseline (negative: above). <see cref="Texture"/> and <see cref="Source"/> (0..1) give its
/// picture; null draws nothing visible (headless).
/// </summary>
public readonly record struct GlyphInfo(float Advance, float OffsetX, float OffsetY, float Width, float Height,
    Texture? Texture, Rect Source);
