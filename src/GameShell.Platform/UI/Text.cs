/*
 * Turns a string into glyph quads and draws them. UIRenderer first calls EnsureMesh on the texts,
 * lets the font source make pictures, calls EnsureMesh again if the generation moved, and then
 * calls Emit, which checks once more before drawing. EnsureMesh runs Layout (glyph lookup,
 * BreakLines, AddQuad per character) and then the mesh modifiers. The lists share one index: entry
 * i of the code points, glyphs and quad textures belongs to the vertices 4i to 4i+3 that Layout
 * wrote. Setters only mark the mesh dirty.
 */
using System.Runtime.InteropServices;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;

namespace GameShell.Platform.UI;

/// <summary>
/// A text label: one quad of four vertices per character (newlines and spaces included, as empty
/// quads), laid out in the rectangle with line wrapping and alignment, coloured by
/// <see cref="Graphic.Color"/>. The mesh is rebuilt only when something changes, and each rebuild
/// runs the mesh modifiers on the same object.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Cleared and refilled, not replaced, because the helper is given this list once, in the
    /// constructor.
    /// </summary>
    private readonly List<Vertex> _mesh = [];
    private readonly List<Texture?> _quadTextures = [];
    private readonly List<GlyphInfo> _glyphs = [];
    private readonly List<int> _codepoints = [];
    /// <summary>
    /// Exclusive end index of each line; a line starts where the one before it ends, so a newline
    /// belongs to the line it closes.
    /// </summary>
    private readonly List<int> _lineEnds = [];
    private readonly VertexHelper _helper;
    private string _value = "";
    private float _fontSize = 24;
    private TextAnchor _alignment;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private Rendering.Rect _builtRect;
    private int _builtPixelSize;
    private int _builtGeneration = -1;
    private IFontSource? _builtFonts;

    public Text()
    {
        _helper = new VertexHelper(_mesh);
    }

    public string Value
    {
        get => _value;
        set => SetField(ref _value, value ?? "");
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetField(ref _alignment, value);
    }

    /// <summary>Break lines that would leave the rectangle (at spaces where there are some).</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetField(ref _wrap, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetField(ref _lineSpacing, value);
    }

    /// <summary>The mesh as last built (positions relative to the rectangle's top left, in pixels).</summary>
    public IReadOnlyList<Vertex> Mesh => _mesh;

    /// <summary>How often the mesh was rebuilt; each rebuild ran the modifiers once.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>
    /// The Color setter in Graphic comes through here, since the colour is baked into the vertices.
    /// </summary>
    public override void SetVerticesDirty() => _dirty = true;

    internal override void Emit(DrawList list, Rendering.Rect rect, float scale, Color modulate, IFontSource fonts)
    {
        EnsureMesh(rect, scale, fonts);
        // Taken after EnsureMesh, as the span must not be used once the list has been resized.
        var span = CollectionsMarshal.AsSpan(_mesh);
        var quads = _quadTextures.Count;
        // Joins neighbouring quads with the same texture into one draw, keeping character order:
        // textures A, A, B give vertices 0 to 7 with A, then 8 to 11 with B. The slices need four
        // vertices per quad texture, so a mesh modifier must not leave fewer.
        var first = 0;
        while (first < quads)
        {
            var texture = _quadTextures[first];
            var end = first + 1;
            while (end < quads && ReferenceEquals(_quadTextures[end], texture))
            {
                end++;
            }
            list.DrawMesh(texture, span[(first * 4)..(end * 4)], rect.Position, modulate.A);
            first = end;
        }
    }

    /// <summary>Rebuilds the mesh when the text, its look, the rectangle's size or the glyph pictures changed.</summary>
    internal void EnsureMesh(Rendering.Rect rect, float scale, IFontSource fonts)
    {
        // At least 1, so a tiny scale does not ask for zero-pixel glyphs: size 24 at scale 0.01
        // rounds to 0 and becomes 1.
        var pixelSize = Math.Max(1, (int)MathF.Round(_fontSize * scale));
        // The rectangle's position is not compared: vertices are relative to its top left, so
        // moving a label costs no rebuild.
        if (!_dirty && pixelSize == _builtPixelSize && rect.Width == _builtRect.Width && rect.Height == _builtRect.Height
            && ReferenceEquals(fonts, _builtFonts) && fonts.Generation == _builtGeneration)
        {
            return;
        }
        // Cleared before the modifiers run, so a change one of them makes to this text stays
        // marked for the next call.
        _dirty = false;
        _builtRect = rect;
        _builtPixelSize = pixelSize;
        _builtFonts = fonts;
        Layout(rect, pixelSize, fonts);
        // Layout may have asked for new glyphs; the pictures it got are the current ones.
        _builtGeneration = fonts.Generation;
        RebuildCount++;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && components[i].IsActiveAndEnabled)
            {
                modifier.ModifyMesh(_helper);
            }
        }
    }

    private void Layout(Rendering.Rect rect, int pixelSize, IFontSource fonts)
    {
        _mesh.Clear();
        _quadTextures.Clear();
        _glyphs.Clear();
        _codepoints.Clear();
        // Runes make a surrogate pair one character and one quad. A newline gets a default glyph
        // with no size, advance or texture, which keeps the indexes aligned.
        foreach (var rune in _value.EnumerateRunes())
        {
            _codepoints.Add(rune.Value);
            _glyphs.Add(rune.Value == '\n' ? default : fonts.GetGlyph(rune.Value, pixelSize));
        }
        BreakLines(rect.Width);

        var metrics = fonts.GetLineMetrics(pixelSize);
        var lineHeight = metrics.LineHeight * _lineSpacing;
        // Relies on the order of TextAnchor: MiddleRight is 5, so 5 / 3 = 1 means middle and 5 % 3
        // = 2 means right.
        var vertical = (int)_alignment / 3;
        var horizontal = (int)_alignment % 3;
        var blockHeight = _lineEnds.Count * lineHeight;
        var top = vertical switch
        {
            0 => 0f,
            1 => (rect.Height - blockHeight) / 2,
            _ => rect.Height - blockHeight,
        };
        var color = Color32.From(Color);
        var start = 0;
        for (var line = 0; line < _lineEnds.Count; line++)
        {
            var end = _lineEnds[line];
            var width = LineWidth(start, end);
            var x = horizontal switch
            {
                0 => 0f,
                1 => (rect.Width - width) / 2,
                _ => rect.Width - width,
            };
            // The baseline and the line's start are snapped to whole pixels; the advances added
            // after that may be fractional.
            var baseline = MathF.Round(top + line * lineHeight + metrics.Ascent);
            x = MathF.Round(x);
            for (var i = start; i < end; i++)
            {
                var g = _glyphs[i];
                AddQuad(new Rendering.Rect(x + g.OffsetX, baseline + g.OffsetY, g.Width, g.Height), g, color);
                x += g.Advance;
            }
            start = end;
        }
    }

    /// <summary>
    /// Fills the line ends from the glyph advances. With advances of 12 and width 100, "hello
    /// world" overflows at 'r' (96 + 12), breaks after the space at index 5 and gives the ends 6
    /// and 11.
    /// </summary>
    private void BreakLines(float width)
    {
        _lineEnds.Clear();
        var lineStart = 0;
        var lastSpace = -1;
        var x = 0f;
        for (var i = 0; i < _codepoints.Count; i++)
        {
            var cp = _codepoints[i];
            if (cp == '\n')
            {
                _lineEnds.Add(i + 1);
                lineStart = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            var advance = _glyphs[i].Advance;
            // A space never starts a wrap, so it may hang past the edge, and the first character
            // of a line stays even if it is too wide, which prevents empty lines.
            if (_wrap && cp != ' ' && i > lineStart && x + advance > width)
            {
                // A wide character breaks right before itself, even when the line has a space;
                // others go back to the last space, if any.
                var breakAt = lastSpace >= lineStart && !FallbackFontSource.IsWide(cp) ? lastSpace + 1 : i;
                _lineEnds.Add(breakAt);
                lineStart = breakAt;
                lastSpace = -1;
                x = 0;
                // Characters moved down with the break already take up room on the new line; in
                // the example "wo" gives 24.
                for (var k = breakAt; k < i; k++)
                {
                    x += _glyphs[k].Advance;
                }
            }
            if (cp == ' ')
            {
                lastSpace = i;
            }
            x += advance;
        }
        // Closes the last line. Empty text still gets one line, while a newline at the very end
        // adds no further one.
        if (lineStart < _codepoints.Count || _lineEnds.Count == 0)
        {
            _lineEnds.Add(_codepoints.Count);
        }
    }

    /// <summary>
    /// Leaves out spaces and newlines at the line's end, so they do not shift centred or
    /// right-aligned text. They still get quads.
    /// </summary>
    private float LineWidth(int start, int end)
    {
        while (end > start && _codepoints[end - 1] is ' ' or '\n')
        {
            end--;
        }
        var w = 0f;
        for (var i = start; i < end; i++)
        {
            w += _glyphs[i].Advance;
        }
        return w;
    }

    private void AddQuad(Rendering.Rect box, GlyphInfo g, Color32 color)
    {
        var s = g.Source;
        // Corners go top left, bottom left, bottom right, top right, and the texture corners must
        // follow the same order.
        _mesh.Add(new Vertex(new(box.X, box.Y), new(s.X, s.Y), color));
        _mesh.Add(new Vertex(new(box.X, box.YMax), new(s.X, s.YMax), color));
        _mesh.Add(new Vertex(new(box.XMax, box.YMax), new(s.XMax, s.YMax), color));
        _mesh.Add(new Vertex(new(box.XMax, box.Y), new(s.XMax, s.Y), color));
        _quadTextures.Add(g.Texture);
    }

    /// <summary>
    /// Assigning an equal value leaves the mesh alone, so a caller may set the same text every
    /// frame without a rebuild.
    /// </summary>
    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    protected internal override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(Value):
                Value = setting.AsString()!;
                return true;
            case nameof(FontSize):
                FontSize = setting.AsFloat();
                return true;
            case nameof(Alignment):
                Alignment = setting.AsEnum<TextAnchor>();
                return true;
            case nameof(Wrap):
                Wrap = setting.AsBool();
                return true;
            case nameof(LineSpacing):
                LineSpacing = setting.AsFloat();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
