using GameShell.Platform.Rendering;
using GameShell.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GlyphInfo = GameShell.Platform.UI.GlyphInfo;
using PlatformTexture = GameShell.Platform.Resources.Texture;

namespace GameShell.Platform.Raylib;

/// <summary>
/// Glyphs from TrueType files, one atlas per font and pixel size holding only the characters
/// asked for. A character comes from the first font that has it. New characters are measured at
/// once and drawn after <see cref="Commit"/> rebuilds their atlases (once per frame at most).
/// </summary>
internal sealed unsafe class RaylibFontSource : IFontSource, IDisposable
{
    private const float LineHeightFactor = 1.2f;

    private readonly FontFile[] _fonts;
    private readonly Dictionary<(int Font, int Size), Atlas> _atlases = [];
    private readonly Dictionary<(int Codepoint, int Size), GlyphInfo> _glyphs = [];

    public RaylibFontSource(IReadOnlyList<string> paths)
    {
        _fonts = new FontFile[paths.Count];
        for (var i = 0; i < paths.Count; i++)
        {
            var bytes = File.ReadAllBytes(paths[i]);
            _fonts[i] = new FontFile(paths[i], bytes, TrueTypeMetrics.BaselineFraction(bytes, paths[i]));
        }
    }

    public int Generation { get; private set; }

    public FontLineMetrics GetLineMetrics(int pixelSize)
    {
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
        if (atlas.Codepoints.Add(codepoint) || !atlas.IsLoaded)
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
            atlas.Unload();
            var codepoints = atlas.Codepoints.ToArray();
            var loaded = LoadFontEx(_fonts[font].Path, size, codepoints, codepoints.Length);
            SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            atlas.Load(loaded);
            changed = true;
        }
        if (changed)
        {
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
        return _fonts.Length > 0 ? 0 : -1;
    }

    private GlyphInfo FromAtlas(int font, Atlas atlas, int codepoint, int pixelSize)
    {
        var f = atlas.Font;
        var index = GetGlyphIndex(f, codepoint);
        var rec = f.Recs[index];
        var g = f.Glyphs[index];
        float pad = f.GlyphPadding;
        var w = rec.Width + 2 * pad;
        var h = rec.Height + 2 * pad;
        var texture = atlas.Texture!;
        var source = new Rect((rec.X - pad) / texture.Width, (rec.Y - pad) / texture.Height, w / texture.Width, h / texture.Height);
        var top = MathF.Round(pixelSize * _fonts[font].BaselineFraction);
        return new GlyphInfo(g.AdvanceX != 0 ? g.AdvanceX : rec.Width, g.OffsetX - pad, g.OffsetY - pad - top, w, h, texture, source);
    }

    // Measures of a character not yet in its atlas; it draws from the next frame on.
    private GlyphInfo Probe(int font, int codepoint, int pixelSize)
    {
        var data = _fonts[font].LoadGlyph(codepoint, pixelSize);
        try
        {
            var top = MathF.Round(pixelSize * _fonts[font].BaselineFraction);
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
        private readonly Dictionary<int, bool> _has = [];

        public string Path { get; } = path;

        public float BaselineFraction { get; } = baselineFraction;

        public bool Has(int codepoint)
        {
            if (_has.TryGetValue(codepoint, out var has))
            {
                return has;
            }
            var data = LoadGlyph(codepoint, 16);
            // The loader leaves a glyph the font lacks without a picture.
            has = data->Image.Data != null;
            UnloadFontData(data, 1);
            _has[codepoint] = has;
            return has;
        }

        public Raylib_cs.GlyphInfo* LoadGlyph(int codepoint, int pixelSize)
        {
            fixed (byte* b = bytes)
            {
                return LoadFontData(b, bytes.Length, pixelSize, &codepoint, 1, FontType.Default);
            }
        }
    }

    private sealed class Atlas
    {
        public HashSet<int> Codepoints { get; } = [];

        public bool Stale { get; set; }

        public bool IsLoaded { get; private set; }

        public Font Font { get; private set; }

        public PlatformTexture? Texture { get; private set; }

        public void Load(Font font)
        {
            Font = font;
            Texture = PlatformTexture.FromNative("font atlas", font.Texture.Width, font.Texture.Height, font.Texture);
            IsLoaded = true;
        }

        public void Unload()
        {
            if (IsLoaded)
            {
                UnloadFont(Font);
                IsLoaded = false;
                Texture = null;
            }
        }
    }
}
