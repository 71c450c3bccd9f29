/*
 * Turns font files into glyph measures and textured atlas glyphs for drawing text. GetGlyph picks
 * a font, then answers from that font's atlas or, when the character is not packed yet, with
 * measures alone and a mark on the atlas. Commit rebuilds the marked atlases, which replaces their
 * textures and outdates glyphs handed out earlier. Building and unloading work on graphics
 * textures, so both need the window open; RaylibHost disposes this object before it closes the
 * window.
 */
using System.Numerics;
using GameShell.Platform.Rendering;
using GameShell.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GlyphInfo = GameShell.Platform.UI.GlyphInfo;
using PlatformTexture = GameShell.Platform.Resources.Texture;

namespace GameShell.Platform.Raylib;

/// <summary>
/// Glyphs from TrueType files, one atlas per font and pixel size holding only the characters
/// asked for (packed here: the loader's own packer drops glyphs from small sets). A character
/// comes from the first font that has it. New characters are measured at
/// once and drawn after <see cref="Commit"/> rebuilds their atlases (once per frame at most).
/// </summary>
internal sealed unsafe class RaylibFontSource : IFontSource, IDisposable
{
    private const float LineHeightFactor = 1.2f;

    /// <summary>
    /// In order of preference; an index into this array is the Font part of the atlas keys.
    /// </summary>
    private readonly FontFile[] _fonts;
    private readonly Dictionary<(int Font, int Size), Atlas> _atlases = [];
    /// <summary>
    /// Holds only glyphs taken from a built atlas. A probed glyph stays out, otherwise its missing
    /// texture would be served even after the atlas had it.
    /// </summary>
    private readonly Dictionary<(int Codepoint, int Size), GlyphInfo> _glyphs = [];

    public RaylibFontSource(IReadOnlyList<string> paths)
    {
        _fonts = new FontFile[paths.Count];
        for (var i = 0; i < paths.Count; i++)
        {
            // The whole file stays in memory because glyphs are rasterised from these bytes again
            // at each probe and rebuild.
            var bytes = File.ReadAllBytes(paths[i]);
            _fonts[i] = new FontFile(paths[i], bytes, TrueTypeMetrics.BaselineFraction(bytes, paths[i]));
        }
    }

    /// <summary>
    /// Rises by one per Commit that rebuilt anything, however many atlases that was. A glyph kept
    /// from an earlier value may refer to an unloaded texture.
    /// </summary>
    public int Generation { get; private set; }

    public FontLineMetrics GetLineMetrics(int pixelSize)
    {
        // The largest fraction of all fonts wins, with 0.8 as the floor, so a line mixing fonts
        // shares one baseline. With fonts at 0.75 and 0.9, size 20 gives a baseline of 18 and a
        // line height of 24.
        var fraction = 0.8f;
        foreach (var f in _fonts)
        {
            fraction = MathF.Max(fraction, f.BaselineFraction);
        }
        return new FontLineMetrics(MathF.Round(pixelSize * fraction), MathF.Round(pixelSize * LineHeightFactor));
    }

    public GlyphInfo GetGlyph(int codepoint, int pixelSize)
    {
        if (_glyphs.TryGetValue((codepoint, pixelSize), out var known))
        {
            return known;
        }
        var font = FontFor(codepoint);
        // Negative only when no font was loaded at all.
        if (font < 0)
        {
            return FallbackFontSource.Instance.GetGlyph(codepoint, pixelSize);
        }
        if (!_atlases.TryGetValue((font, pixelSize), out var atlas))
        {
            atlas = new Atlas();
            if (font == 0)
            {
                // The printable ASCII set comes with the Latin atlas, so digits and percent signs never wait.
                for (var c = 32; c < 127; c++)
                {
                    atlas.Codepoints.Add(c);
                }
            }
            _atlases[(font, pixelSize)] = atlas;
        }
        // Asked again before the next Commit, a new character is still only in the set, not yet in the atlas.
        atlas.Codepoints.Add(codepoint);
        // Either the atlas was never built or it was built before this character was asked for.
        // Adding to the set is not enough: Commit looks only at Stale.
        if (!atlas.IsLoaded || !atlas.Glyphs.ContainsKey(codepoint))
        {
            atlas.Stale = true;
            return Probe(font, codepoint, pixelSize);
        }
        var glyph = FromAtlas(font, atlas, codepoint, pixelSize);
        _glyphs[(codepoint, pixelSize)] = glyph;
        return glyph;
    }

    /// <summary>Rebuilds the atlases that got new characters; raises <see cref="Generation"/> when any did.</summary>
    public void Commit()
    {
        var changed = false;
        foreach (var ((font, size), atlas) in _atlases)
        {
            if (!atlas.Stale)
            {
                continue;
            }
            atlas.Stale = false;
            atlas.Build(_fonts[font], size);
            changed = true;
        }
        if (changed)
        {
            // Cached glyphs carry the texture and source rectangle of the replaced atlas. Those of
            // untouched atlases go too, and are refilled from their Glyphs when next asked for.
            _glyphs.Clear();
            Generation++;
        }
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            atlas.Unload();
        }
        _atlases.Clear();
        _glyphs.Clear();
    }

    private int FontFor(int codepoint)
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].Has(codepoint))
            {
                return i;
            }
        }
        // A character that no font has still goes to the first font.
        return _fonts.Length > 0 ? 0 : -1;
    }

    private GlyphInfo FromAtlas(int font, Atlas atlas, int codepoint, int pixelSize)
    {
        var g = atlas.Glyphs[codepoint];
        var texture = atlas.Texture!;
        // The source rectangle is in fractions of the atlas: a picture 8 wide at x 16 in a 64 wide
        // atlas gives 0.25 and 0.125.
        var source = new Rect(g.X / (float)texture.Width, g.Y / (float)texture.Height, g.Width / (float)texture.Width,
            g.Height / (float)texture.Height);
        // The loader counts OffsetY down from the top of the line, while GlyphInfo counts from the
        // baseline. At size 20 and fraction 0.8 the top is 16, so an offset of 4 becomes -12,
        // which is 12 pixels above the baseline.
        var top = MathF.Round(pixelSize * _fonts[font].BaselineFraction);
        return new GlyphInfo(g.Advance, g.OffsetX, g.OffsetY - top, g.Width, g.Height, texture, source);
    }

    // Measures of a character not yet in its atlas; it draws from the next frame on.
    private GlyphInfo Probe(int font, int codepoint, int pixelSize)
    {
        var data = _fonts[font].LoadGlyph(codepoint, pixelSize);
        try
        {
            var top = MathF.Round(pixelSize * _fonts[font].BaselineFraction);
            // Same rule as in Atlas.Build, so text keeps its layout when the packed glyph replaces
            // this one.
            var advance = data->AdvanceX != 0 ? data->AdvanceX : data->Image.Width;
            return new GlyphInfo(advance, data->OffsetX, data->OffsetY - top, data->Image.Width, data->Image.Height, null, default);
        }
        finally
        {
            UnloadFontData(data, 1);
        }
    }

    private sealed class FontFile(string path, byte[] bytes, float baselineFraction)
    {
        /// <summary>
        /// Remembers misses as well as hits, since each answer costs a rasterisation.
        /// </summary>
        private readonly Dictionary<int, bool> _has = [];

        public string Path { get; } = path;

        public float BaselineFraction { get; } = baselineFraction;

        public bool Has(int codepoint)
        {
            if (_has.TryGetValue(codepoint, out var has))
            {
                return has;
            }
            // Any size would do, as only the presence of a picture is looked at. It must be read
            // before the unload below frees it.
            var data = LoadGlyph(codepoint, 16);
            // The loader leaves a glyph the font lacks without a picture.
            has = data->Image.Data != null;
            UnloadFontData(data, 1);
            _has[codepoint] = has;
            return has;
        }

        public Raylib_cs.GlyphInfo* LoadGlyph(int codepoint, int pixelSize) => LoadGlyphs([codepoint], pixelSize);

        /// <summary>Rasterised glyphs in the order asked for; the caller unloads them.</summary>
        public Raylib_cs.GlyphInfo* LoadGlyphs(int[] codepoints, int pixelSize)
        {
            // The arrays are pinned only for the call; the returned glyphs live in the loader's
            // own memory and outlast it.
            fixed (byte* b = bytes)
            fixed (int* c = codepoints)
            {
                return LoadFontData(b, bytes.Length, pixelSize, c, codepoints.Length, FontType.Default);
            }
        }
    }

    /// <summary>One font at one pixel size: the characters asked for, rasterised and packed in rows.</summary>
    private sealed class Atlas
    {
        /// <summary>
        /// Empty pixels on each side of a picture, so bilinear filtering does not pick up a
        /// neighbour. An 8 by 10 glyph takes a 10 by 12 cell.
        /// </summary>
        private const int Padding = 1;
        private Texture2D _native;

        /// <summary>
        /// Only grows. It runs ahead of Glyphs until the next Build, which renders the whole set
        /// again.
        /// </summary>
        public HashSet<int> Codepoints { get; } = [];

        public Dictionary<int, PackedGlyph> Glyphs { get; } = [];

        public bool Stale { get; set; }

        public bool IsLoaded { get; private set; }

        public PlatformTexture? Texture { get; private set; }

        public void Build(FontFile font, int size)
        {
            var codepoints = Codepoints.ToArray();
            var rendered = font.LoadGlyphs(codepoints, size);
            try
            {
                var width = 64;
                var area = 0;
                for (var i = 0; i < codepoints.Length; i++)
                {
                    area += (rendered[i].Image.Width + 2 * Padding) * (rendered[i].Image.Height + 2 * Padding);
                    width = Math.Max(width, rendered[i].Image.Width + 2 * Padding);
                }
                // Aims at a square: an area of 5000 has a root of about 70.7, which rounds up to
                // 128. The widest cell is the lower limit, so a cell at the start of a row fits.
                width = (int)Math.Max(width, BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area))));
                var placed = new (int X, int Y)[codepoints.Length];
                int x = 0, y = 0, row = 0;
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var w = rendered[i].Image.Width + 2 * Padding;
                    // Starts a new row below the tallest cell of the current one. At width 64,
                    // cells 30 wide land at 0 and 30, and the third wraps.
                    if (x + w > width)
                    {
                        x = 0;
                        y += row;
                        row = 0;
                    }
                    placed[i] = (x + Padding, y + Padding);
                    x += w;
                    row = Math.Max(row, rendered[i].Image.Height + 2 * Padding);
                }
                // The last row is still open, so its height is added here: y 30 and row 12 give
                // 42, rounded up to 64.
                var height = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + row));
                // Starts zeroed, so padding and unused space stay fully transparent.
                var rgba = new byte[width * height * 4];
                Glyphs.Clear();
                for (var i = 0; i < codepoints.Length; i++)
                {
                    var g = rendered[i];
                    Blit(g.Image, rgba, width, placed[i].X, placed[i].Y);
                    var advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
                    Glyphs[codepoints[i]] = new PackedGlyph(placed[i].X, placed[i].Y, g.Image.Width, g.Image.Height, g.OffsetX, g.OffsetY, advance);
                }
                // Frees the previous texture before _native is overwritten; does nothing on the
                // first build.
                Unload();
                fixed (byte* data = rgba)
                {
                    // Borrows the pinned array for the upload, so this image must not go to
                    // UnloadImage.
                    var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    _native = LoadTextureFromImage(image);
                }
                SetTextureFilter(_native, TextureFilter.Bilinear);
                Texture = PlatformTexture.FromNative("font atlas", width, height, _native);
                IsLoaded = true;
            }
            finally
            {
                UnloadFontData(rendered, codepoints.Length);
            }
        }

        public void Unload()
        {
            if (IsLoaded)
            {
                UnloadTexture(_native);
                IsLoaded = false;
                Texture = null;
            }
        }

        // Glyph pictures are grey coverage; the atlas is white with that coverage as alpha, so vertex colours tint it.
        private static void Blit(Raylib_cs.Image glyph, byte[] rgba, int atlasWidth, int left, int top)
        {
            // A glyph without a picture keeps its cell and measures but leaves the pixels clear.
            if (glyph.Data == null)
            {
                return;
            }
            var src = (byte*)glyph.Data;
            for (var gy = 0; gy < glyph.Height; gy++)
            {
                for (var gx = 0; gx < glyph.Width; gx++)
                {
                    // Four bytes per pixel, row by row: the first pixel of a glyph placed at (1,
                    // 1) in a 64 wide atlas is at (64 + 1) * 4 = 260.
                    var o = ((top + gy) * atlasWidth + left + gx) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = src[gy * glyph.Width + gx];
                }
            }
        }
    }

    /// <summary>
    /// Position and size in atlas pixels, without the padding. OffsetY is still counted from the
    /// top of the line; FromAtlas converts it.
    /// </summary>
    private readonly record struct PackedGlyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance);
}
