namespace Ovrane.Platform.Text;

/// <summary>
/// A font as text uses it: a chain of TrueType faces tried in order for each character (a Latin
/// face, then a CJK one, say) and the atlas that holds its rasterised glyphs, for every size
/// and style. A character that no face has draws as the first face's missing-glyph box.
/// </summary>
/// <remarks>
/// Safe to share between threads: glyph look-up and rasterising happen under <see cref="Gate"/>,
/// which a generator holds for a whole layout.
/// </remarks>
public sealed class Font
{
    private const int NoGlyph = 0;

    private readonly TrueTypeFont[] _faces;
    private readonly Dictionary<GlyphKey, GlyphInfo> _glyphs = [];
    private readonly Dictionary<int, int> _astral = [];
    private readonly GlyphRasterizer _rasterizer = new();
    private readonly List<OutlinePoint> _points = [];
    private readonly List<int> _contourEnds = [];
    private int[]? _bmp;
    private int _resets;

    public Font(string name, IReadOnlyList<TrueTypeFont> faces)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0 || faces.Count > 255)
        {
            throw new ArgumentException("A font needs 1 to 255 faces.", nameof(faces));
        }
        Name = name;
        _faces = [.. faces];
        Faces = _faces.AsReadOnly();
        foreach (TrueTypeFont face in _faces)
        {
            Ascent = Math.Max(Ascent, (float)face.Ascender / face.UnitsPerEm);
            Descent = Math.Max(Descent, -(float)face.Descender / face.UnitsPerEm);
        }
        LineGap = Math.Max(0f, (float)_faces[0].LineGap / _faces[0].UnitsPerEm);
    }

    public string Name { get; }

    /// <summary>The faces, in the order they are tried.</summary>
    public IReadOnlyList<TrueTypeFont> Faces { get; }

    public GlyphAtlas Atlas { get; } = new();

    /// <summary>The height above the baseline that lines leave, as a fraction of the font size: the tallest of the faces.</summary>
    public float Ascent { get; }

    /// <summary>The depth below the baseline that lines leave, as a positive fraction of the font size: the deepest of the faces.</summary>
    public float Descent { get; }

    /// <summary>The first face's extra gap between lines, as a fraction of the font size.</summary>
    public float LineGap { get; }

    /// <summary>The distance between baselines at line spacing 1, as a fraction of the font size.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>Held while glyphs are looked up or rasterised; a generator holds it for a whole layout.</summary>
    internal Lock Gate { get; } = new();

    /// <summary>Reads font files into one font, the faces tried in the order given.</summary>
    /// <exception cref="FontFormatException">A file is not a TrueType font it can read.</exception>
    public static Font LoadFiles(string name, params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new Font(name, [.. paths.Select(p => TrueTypeFont.LoadFile(p))]);
    }

    /// <summary>Whether a face of the chain has a glyph for the code point.</summary>
    public bool HasCharacter(int codePoint)
    {
        lock (Gate)
        {
            return Resolve(codePoint) != NoGlyph;
        }
    }

    public override string ToString() => Name;

    /// <summary>
    /// The glyph that draws <paramref name="codePoint"/> at a pixel size and style, rasterised
    /// into the atlas on first use. Call under <see cref="Gate"/>.
    /// </summary>
    internal GlyphInfo GetGlyph(int codePoint, int pixelSize, FontStyle style)
    {
        if (Atlas.Resets != _resets)
        {
            // The atlas started afresh: no rectangle known so far is valid any more.
            _glyphs.Clear();
            _resets = Atlas.Resets;
        }
        int resolved = Resolve(codePoint);
        int face = resolved == NoGlyph ? 0 : (resolved >> 16) - 1;
        int glyph = resolved & 0xFFFF;
        var key = new GlyphKey(face, glyph, pixelSize, style);
        if (_glyphs.TryGetValue(key, out GlyphInfo info))
        {
            return info;
        }
        // No reference into the table is held here: placing the glyph may start the atlas afresh.
        info = Rasterize(face, glyph, pixelSize, style);
        if (Atlas.Resets != _resets)
        {
            // Placing this glyph started the atlas afresh; only this glyph is in it now.
            _glyphs.Clear();
            _resets = Atlas.Resets;
        }
        _glyphs[key] = info;
        return info;
    }

    /// <summary>Kerning between two glyphs of one face at a pixel size, in pixels.</summary>
    internal float GetKerning(in GlyphInfo left, in GlyphInfo right, int pixelSize)
    {
        if (left.Face != right.Face)
        {
            return 0;
        }
        TrueTypeFont face = _faces[left.Face];
        return face.HasKerning ? face.GetKerning(left.Glyph, right.Glyph) * (float)pixelSize / face.UnitsPerEm : 0;
    }

    /// <summary>The extra pen advance and the second strike's offset that bold adds at a pixel size.</summary>
    internal static float BoldStrike(int pixelSize) => MathF.Max(0.8f, pixelSize / 24f);

    internal const float ItalicShear = 0.2f;

    /// <summary>Packs the first face that has the character with its glyph: (face + 1) &lt;&lt; 16 | glyph, or 0.</summary>
    private int Resolve(int codePoint)
    {
        if ((uint)codePoint <= 0xFFFF)
        {
            _bmp ??= new int[0x10000];
            ref int slot = ref _bmp[codePoint];
            if (slot == 0)
            {
                slot = Search(codePoint) | int.MinValue;
            }
            return slot & int.MaxValue;
        }
        if (!_astral.TryGetValue(codePoint, out int found))
        {
            found = Search(codePoint);
            _astral[codePoint] = found;
        }
        return found;
    }

    private int Search(int codePoint)
    {
        for (int f = 0; f < _faces.Length; f++)
        {
            int glyph = _faces[f].GetGlyphIndex(codePoint);
            if (glyph != 0)
            {
                return (f + 1) << 16 | glyph;
            }
        }
        return NoGlyph;
    }

    private GlyphInfo Rasterize(int face, int glyph, int pixelSize, FontStyle style)
    {
        TrueTypeFont font = _faces[face];
        float scale = (float)pixelSize / font.UnitsPerEm;
        bool bold = (style & FontStyle.Bold) != 0;
        float strike = bold ? BoldStrike(pixelSize) : 0;
        float advance = font.GetAdvanceWidth(glyph) * scale + strike;
        _points.Clear();
        _contourEnds.Clear();
        if (!font.AppendOutline(glyph, _points, _contourEnds))
        {
            return new GlyphInfo(face, glyph, advance, default, 0, 0, false);
        }
        float shear = (style & FontStyle.Italic) != 0 ? ItalicShear : 0;
        GlyphBitmap bitmap = _rasterizer.Rasterize(_points, _contourEnds, scale, shear, strike);
        if (bitmap.IsEmpty || !Atlas.TryAdd(bitmap, out AtlasRect rect))
        {
            return new GlyphInfo(face, glyph, advance, default, 0, 0, false);
        }
        return new GlyphInfo(face, glyph, advance, rect, (short)bitmap.Left, (short)bitmap.Top, true);
    }

    private readonly record struct GlyphKey(int Face, int Glyph, int PixelSize, FontStyle Style);
}
