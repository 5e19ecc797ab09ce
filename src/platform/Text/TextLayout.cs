/*
 * Turns a text and its settings into lines, glyph quads, per-character records and link spans. Run
 * drives the stages in order: parse styles, measure glyphs, break lines, measure lines and, when
 * asked to emit, place quads, fill texture coordinates and collect links. The stages pass work on
 * through arrays indexed by UTF-16 position, so each relies on what earlier ones wrote. Buffers
 * only grow, and the counters, not the array lengths, say how much of them is current. A run that
 * only measures still leaves the line spans that FitsWhole reads, but no vertices, characters or
 * links.
 */
using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Text;

/// <summary>The layout work behind <see cref="TextGenerator"/>; its remarks give the rules.</summary>
internal sealed class TextLayout
{
    // Half a pixel of slack so that a line whose ink ends exactly on the edge still fits.
    private const float FitSlack = 0.5f;

    private readonly RichTextParser _parser = new();
    private readonly List<ParsedLink> _parsedLinks = [];

    /// <summary>
    /// This array and the next four hold one entry per UTF-16 unit and share one capacity, which
    /// EnsureCharacterCapacity keeps in step.
    /// </summary>
    private CharStyle[] _styles = new CharStyle[16];
    private GlyphInfo[] _glyphs = new GlyphInfo[16];
    private float[] _advances = new float[16];
    private int[] _pixelSizes = new int[16];
    private TextCharacter[] _characters = new TextCharacter[16];
    /// <summary>
    /// Holds four vertices for each entry of _quadRects, hence 64 against 16; the two must grow
    /// together.
    /// </summary>
    private TextVertex[] _vertices = new TextVertex[64];
    /// <summary>
    /// Each quad's atlas rectangle in texels, kept so that texture coordinates can be worked out
    /// again when the atlas changes size, without a new layout.
    /// </summary>
    private AtlasRect[] _quadRects = new AtlasRect[16];
    private LineSpan[] _spans = new LineSpan[4];
    private TextLine[] _lines = new TextLine[4];
    private TextLink[] _links = [];

    /// <summary>
    /// The key of the parse cache, kept apart from Text and Settings: a change of size, colour or
    /// alignment needs a new layout but not a new parse.
    /// </summary>
    private string _parsedText = string.Empty;
    private bool _parsedRichText;
    private bool _valid;
    private bool _emitted;
    /// <summary>
    /// Atlas state seen by the last layout. A changed generation alone only makes texture
    /// coordinates stale; a changed reset count makes the stored rectangles useless and forces a
    /// full run.
    /// </summary>
    private int _atlasGeneration;
    private int _atlasResets;
    private int _characterCount;
    private int _quadCount;
    private int _spanCount;
    private int _lineCount;
    private int _linkCount;

    public string Text { get; private set; } = string.Empty;

    public TextSettings Settings { get; private set; } = new();

    public int Version { get; private set; }

    public ReadOnlySpan<TextVertex> Vertices => _vertices.AsSpan(0, _quadCount * 4);

    public int VertexCount => _quadCount * 4;

    public ReadOnlySpan<TextCharacter> Characters => _characters.AsSpan(0, _characterCount);

    public ReadOnlySpan<TextLine> Lines => _lines.AsSpan(0, _lineCount);

    public ReadOnlySpan<TextLink> Links => _links.AsSpan(0, _linkCount);

    public float PreferredWidth { get; private set; }

    public float PreferredHeight { get; private set; }

    public float PixelsPerUnit { get; private set; } = 1;

    /// <summary>
    /// Drops only the layout, not the parsed styles, which depend on nothing but the text and the
    /// rich-text switch.
    /// </summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Returns false when the earlier output still stands, and true when it was made again or only
    /// its texture coordinates were refreshed; Version rises exactly when it returns true.
    /// </summary>
    public bool Run(string text, in TextSettings settings, bool emit)
    {
        Font? font = settings.Font;
        // The emit flag is part of the key because a run that only measured has no quads to reuse.
        // The reference test comes first to spare comparing the characters of an unchanged string.
        if (_valid && _emitted == emit && settings == Settings && (ReferenceEquals(text, Text) || text == Text))
        {
            if (font is null || font.Atlas.Resets == _atlasResets)
            {
                // A run that only measured holds no texture coordinates, so a grown atlas does not
                // concern it.
                if (font is null || font.Atlas.Generation == _atlasGeneration || !emit)
                {
                    return false;
                }
                // The atlas grew: the glyphs kept their pixels, only the texture coordinates change.
                lock (font.Gate)
                {
                    FillTextureCoordinates(font.Atlas);
                    _atlasGeneration = font.Atlas.Generation;
                }
                Version++;
                return true;
            }
        }

        Text = text;
        Settings = settings;
        _valid = true;
        _emitted = emit;
        Version++;
        // Zeroing the counters empties the output before the early return below, so nothing of the
        // previous text shows through when there is nothing to lay out.
        _characterCount = 0;
        _quadCount = 0;
        _spanCount = 0;
        _lineCount = 0;
        _linkCount = 0;
        PreferredWidth = 0;
        PreferredHeight = 0;
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1;
        PixelsPerUnit = scale;
        if (font is null || settings.FontSize < 1 || text.Length == 0)
        {
            return true;
        }

        int n = text.Length;
        EnsureCharacterCapacity(n);
        // Compares references, not contents: an equal text in another string object is merely
        // parsed again. The styles array must already have room, as parsing writes into it.
        if (!ReferenceEquals(text, _parsedText) || settings.RichText != _parsedRichText)
        {
            ParseStyles(text, settings.RichText);
        }

        // The lock is held from the glyph lookups to the texture coordinates, so that the
        // rectangles and the atlas size used here belong to the same atlas state.
        lock (font.Gate)
        {
            int resets = font.Atlas.Resets;
            MeasureGlyphs(text, settings, font, scale);
            if (font.Atlas.Resets != resets)
            {
                // The atlas started afresh part-way: glyphs placed before are gone, so place them again.
                MeasureGlyphs(text, settings, font, scale);
            }
            // Read after measuring, because looking glyphs up can itself change the atlas; earlier
            // values would make the next identical call redo work.
            _atlasResets = font.Atlas.Resets;
            _atlasGeneration = font.Atlas.Generation;

            bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
            // Line breaking compares against advances in pixels, so the width is scaled from units
            // first.
            BreakLines(text, wrap, settings.Extents.X * scale);
            MeasureLines(text, settings, font, scale);
            if (emit)
            {
                Place(text, settings);
                FillTextureCoordinates(font.Atlas);
                CollectLinks();
            }
        }
        return true;
    }

    /// <summary>Whether the text of the last run fits the settings' rectangle whole: no line left out below it, none past its width.</summary>
    public bool FitsWhole()
    {
        float width = Settings.Extents.X * PixelsPerUnit;
        float height = Settings.Extents.Y * PixelsPerUnit;
        float y = 0;
        for (int l = 0; l < _spanCount; l++)
        {
            LineSpan span = _spans[l];
            // The same height test as in Place, but on every line, plus a width test for what
            // wrapping could not cure, such as a single character wider than the rectangle. With
            // no lines the answer is true.
            if (y + span.Ink > height + FitSlack || span.Width > width + 0.01f)
            {
                return false;
            }
            y += span.Height;
        }
        return true;
    }

    /// <summary>Whether the character at <paramref name="index"/> of the last run's text belongs to a tag that took effect.</summary>
    public bool IsTag(int index) => _styles[index].IsTag;

    /// <summary>
    /// Tests cells in generator space and relies on the character and line records of an emitting
    /// run; after a measuring run there are no links and the result is -1.
    /// </summary>
    public int FindLinkAt(Vector2 point)
    {
        for (int k = 0; k < _linkCount; k++)
        {
            TextLink link = _links[k];
            int end = Math.Min(link.EndCharIndex, _characterCount);
            for (int i = link.StartCharIndex; i < end; i++)
            {
                TextCharacter c = _characters[i];
                if (c.Line < 0 || c.IsTag)
                {
                    continue;
                }
                TextLine line = _lines[c.Line];
                // Left and bottom edges count as inside, right and top edges as outside, so a
                // point on the border of two neighbouring cells or lines belongs to just one of
                // them.
                if (point.X >= c.Cursor.X && point.X < c.Cursor.X + c.Advance && point.Y < line.TopY && point.Y >= line.TopY - line.Height)
                {
                    return k;
                }
            }
        }
        return -1;
    }

    private void ParseStyles(string text, bool richText)
    {
        // A text without '<' can hold no tag, so the parser is skipped. The styles must still be
        // overwritten and the links cleared, since both buffers carry over from the previous text.
        if (richText && text.Contains('<'))
        {
            _parser.Parse(text, _styles, _parsedLinks);
        }
        else
        {
            _styles.AsSpan(0, text.Length).Fill(CharStyle.Plain);
            _parsedLinks.Clear();
        }
        _parsedText = text;
        _parsedRichText = richText;
    }

    /// <summary>Finds every character's glyph, pixel size and advance, kerning included.</summary>
    private void MeasureGlyphs(string text, in TextSettings settings, Font font, float scale)
    {
        // Index of the last character that had a glyph, or -1. Tags leave it alone, so kerning
        // works across them; tabs, control characters and the second half of a pair clear it.
        int previous = -1;
        for (int i = 0; i < text.Length; i++)
        {
            CharStyle style = _styles[i];
            if (style.IsTag)
            {
                _glyphs[i] = default;
                _advances[i] = 0;
                _pixelSizes[i] = 0;
                continue;
            }
            int units = style.Size > 0 ? style.Size : settings.FontSize;
            // MathF.Round takes halves to the even number: size 15 at scale 1.5 is 22.5 and gives
            // 22 pixels, while 13 gives 19.5 and so 20. The minimum of 1 keeps tiny scales from
            // asking for size zero.
            int pixels = Math.Max(1, (int)MathF.Round(units * scale));
            FontStyle fontStyle = settings.FontStyle | style.Style;
            _pixelSizes[i] = pixels;
            char c = text[i];
            GlyphInfo glyph = default;
            float advance = 0;
            if (c == '\t')
            {
                // A tab is a fixed four spaces wide, not a jump to a tab stop, and keeps the
                // default glyph, so it draws nothing.
                advance = 4 * font.GetGlyph(' ', pixels, fontStyle).Advance;
            }
            else if (c < ' ' || char.IsLowSurrogate(c))
            {
                // Control characters and the second half of a pair have no width of their own.
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // The whole code point's glyph and advance go to the first half of the pair; the
                // second half adds no width.
                glyph = font.GetGlyph(char.ConvertToUtf32(c, text[i + 1]), pixels, fontStyle);
                advance = glyph.Advance;
            }
            else
            {
                glyph = font.GetGlyph(c, pixels, fontStyle);
                advance = glyph.Advance;
            }
            _glyphs[i] = glyph;
            _advances[i] = advance;
            // Kerning applies only between glyphs of equal pixel size and style. It is added to
            // the earlier character's advance, because that is what moves the pen to the later
            // one.
            if (previous >= 0 && glyph.Glyph != 0 && _pixelSizes[previous] == pixels && (settings.FontStyle | _styles[previous].Style) == fontStyle)
            {
                _advances[previous] += font.GetKerning(_glyphs[previous], glyph, pixels);
            }
            previous = glyph.Glyph != 0 ? i : -1;
        }
    }

    /// <summary>Splits the text into lines: at line breaks, and at the width when wrapping.</summary>
    private void BreakLines(string text, bool wrap, float width)
    {
        int n = text.Length;
        int lineStart = 0;
        float used = 0;
        // The latest place where the line may break, as the index at which the next line would
        // start, or -1 for none.
        int breakAt = -1;
        // True once the line holds something other than spaces and tags. It lets the first such
        // character stay whatever its width, so each wrapped line takes at least one character and
        // the loop always advances.
        bool hasContent = false;
        char previous = '\0';
        int i = 0;
        while (i < n)
        {
            if (_styles[i].IsTag)
            {
                i++;
                continue;
            }
            char c = text[i];
            if (c == '\n')
            {
                // The line break belongs to the line it ends, so the spans cover the text without
                // gaps.
                AddSpan(lineStart, i + 1);
                lineStart = i + 1;
                (used, breakAt, hasContent, previous) = (0, -1, false, '\0');
                i++;
                continue;
            }
            float advance = _advances[i];
            if (c == ' ')
            {
                // Spaces add to the width used but are not tested against the limit. Leading
                // spaces offer no break, which avoids a line of spaces alone.
                used += advance;
                if (hasContent)
                {
                    breakAt = i + 1;
                }
                previous = c;
                i++;
                continue;
            }
            if (wrap && hasContent)
            {
                // After a space the break is already recorded at the space, so only other pairs
                // are asked about.
                if (previous != ' ' && LineBreaking.CanBreakBetween(previous, c))
                {
                    breakAt = i;
                }
                if (used + advance > width + 0.01f)
                {
                    // With width 50, letters of 10 and a space of 5, "aaa bbb" uses 45 after the
                    // first b; the second would make 55, so the line ends at index 4, after the
                    // space. Without a recorded break the word is cut before the current
                    // character.
                    int end = breakAt > lineStart ? breakAt : i;
                    AddSpan(lineStart, end);
                    lineStart = end;
                    (used, breakAt, hasContent, previous) = (0, -1, false, '\0');
                    // Steps back to the start of the new line, so characters already counted after
                    // the break are measured again there.
                    i = end;
                    continue;
                }
            }
            used += advance;
            hasContent = true;
            previous = c;
            i++;
        }
        // Adds the last line even when it is empty: "a\n" gives two lines, the second with start
        // and end both 2.
        AddSpan(lineStart, n);
    }

    /// <summary>Gives each line its height, baseline and width, and the text its preferred size.</summary>
    private void MeasureLines(string text, in TextSettings settings, Font font, float scale)
    {
        int basePixels = Math.Max(1, (int)MathF.Round(settings.FontSize * scale));
        float spacing = settings.LineSpacing;
        float widest = 0;
        float total = 0;
        for (int l = 0; l < _spanCount; l++)
        {
            // Taken by reference so that the measurements land in the array and not in a copy.
            ref LineSpan span = ref _spans[l];
            int largest = 0;
            float width = 0;
            float pen = 0;
            for (int i = span.Start; i < span.End; i++)
            {
                if (_styles[i].IsTag)
                {
                    continue;
                }
                largest = Math.Max(largest, _pixelSizes[i]);
                pen += _advances[i];
                char c = text[i];
                if (c != ' ' && c != '\n' && c != '\r')
                {
                    // The width follows the pen only at characters that are not spaces or breaks:
                    // advances 10, 10, 5, 5 for "ab" and two spaces give 20, while spaces between
                    // words still count.
                    width = pen;
                }
            }
            // Happens for an empty last line or one made of tags alone; the base size gives it a
            // normal height.
            if (largest == 0)
            {
                largest = basePixels;
            }
            span.Width = width;
            // Rounding each height keeps successive line tops on whole pixels, and the floor of 0
            // stops a negative spacing from moving lines upwards.
            span.Height = MathF.Max(0, MathF.Round(largest * font.LineHeight * spacing));
            span.Ascent = MathF.Round(largest * font.Ascent);
            span.Ink = MathF.Round(largest * (font.Ascent + font.Descent));
            widest = MathF.Max(widest, width);
            total += span.Height;
        }
        PreferredWidth = widest;
        PreferredHeight = total;
    }

    /// <summary>Aligns the lines in the rectangle and makes the quads and the character information.</summary>
    private void Place(string text, in TextSettings settings)
    {
        float scale = PixelsPerUnit;
        float width = settings.Extents.X * scale;
        float height = settings.Extents.Y * scale;
        // Puts the pivot at the origin: a 200 by 100 rectangle with pivot (0.5, 0.5) has its left
        // edge at -100 and its top at 50.
        float left = -settings.Pivot.X * width;
        float top = (1 - settings.Pivot.Y) * height;

        int kept = _spanCount;
        if (settings.VerticalOverflow != VerticalWrapMode.Overflow)
        {
            float y = 0;
            kept = 0;
            // Tests the ink and not the full height, so spacing below the last line does not push
            // it out: with height 20 and ink 18, two lines fit in 38 pixels although they add up
            // to 40.
            while (kept < _spanCount && y + _spans[kept].Ink <= height + FitSlack)
            {
                y += _spans[kept].Height;
                kept++;
            }
        }
        float block = 0;
        for (int l = 0; l < kept; l++)
        {
            block += _spans[l].Height;
        }
        // The alignment value is read as a 3 by 3 grid: the remainder picks left, centre or right,
        // the quotient top, middle or bottom.
        int column = (int)settings.Alignment % 3;
        int row = (int)settings.Alignment / 3;
        // Only kept lines count in the block. With top 50, height 100 and a block of 40, the first
        // line starts at 50, 20 or -10; the last case ends the block on the bottom edge, -50.
        float lineTop = Snap(row switch
        {
            0 => top,
            1 => top - (height - block) / 2,
            _ => top - height + block,
        });

        Color32 baseColor = settings.Color;
        EnsureLineCapacity(kept);
        // A character makes at most one quad, so the text length is a sufficient bound. Growth
        // must come before the loop, as it discards the old contents.
        EnsureQuadCapacity(text.Length);
        _characterCount = text.Length;
        for (int l = 0; l < kept; l++)
        {
            LineSpan span = _spans[l];
            // The free width is multiplied by 0, 0.5 or 1. It is negative for a line wider than
            // the rectangle, which then spills over both sides when centred and over the left when
            // right-aligned.
            float x = Snap(left + (width - span.Width) * column * 0.5f);
            float baseline = lineTop - span.Ascent;
            _lines[l] = new TextLine(span.Start, span.End - span.Start, lineTop, span.Height, baseline, span.Width);
            float pen = x;
            for (int i = span.Start; i < span.End; i++)
            {
                CharStyle style = _styles[i];
                var cursor = new Vector2(pen, lineTop);
                if (style.IsTag)
                {
                    _characters[i] = new TextCharacter(cursor, 0, l, -1, true);
                    continue;
                }
                float advance = _advances[i];
                if (text[i] == ' ')
                {
                    _characters[i] = new TextCharacter(cursor, advance, l, -1, false);
                    pen += advance;
                    continue;
                }
                int first = _quadCount * 4;
                Color32 color = style.HasColor ? WithAlpha(style.Color, baseColor.A) : baseColor;
                GlyphInfo glyph = _glyphs[i];
                // Only the drawn position is rounded; the pen keeps its fraction, so errors do not
                // build up: advances of 7.4 draw at 0, 7 and 15.
                float gx = Snap(pen);
                if (glyph.HasInk)
                {
                    float x0 = gx + glyph.Left;
                    float y0 = baseline + glyph.Top;
                    float x1 = x0 + glyph.Rect.Width;
                    float y1 = y0 - glyph.Rect.Height;
                    // Texture coordinates are left at zero here and filled in by
                    // FillTextureCoordinates from the rectangle stored below.
                    _vertices[first] = new TextVertex(new Vector2(x0, y0), color, default);
                    _vertices[first + 1] = new TextVertex(new Vector2(x1, y0), color, default);
                    _vertices[first + 2] = new TextVertex(new Vector2(x1, y1), color, default);
                    _vertices[first + 3] = new TextVertex(new Vector2(x0, y1), color, default);
                    _quadRects[_quadCount] = glyph.Rect;
                }
                else
                {
                    var at = new TextVertex(new Vector2(gx, baseline), color, default);
                    _vertices[first] = at;
                    _vertices[first + 1] = at;
                    _vertices[first + 2] = at;
                    _vertices[first + 3] = at;
                    _quadRects[_quadCount] = default;
                }
                _quadCount++;
                _characters[i] = new TextCharacter(cursor, advance, l, first, false);
                pen += advance;
            }
            lineTop -= span.Height;
        }
        _lineCount = kept;
        // Spans follow each other without gaps, so everything from the first dropped line on is
        // left out. These entries must be written too, because the array is reused and would show
        // an earlier text's records.
        int firstLeftOut = kept < _spanCount ? _spans[kept].Start : text.Length;
        for (int i = firstLeftOut; i < text.Length; i++)
        {
            _characters[i] = new TextCharacter(default, _advances[i], -1, -1, _styles[i].IsTag);
        }
    }

    /// <summary>
    /// Touches nothing but texture coordinates, so it serves both a fresh layout and an atlas that
    /// has grown under an old one.
    /// </summary>
    private void FillTextureCoordinates(GlyphAtlas atlas)
    {
        float du = 1f / atlas.Width;
        float dv = 1f / atlas.Height;
        for (int q = 0; q < _quadCount; q++)
        {
            AtlasRect r = _quadRects[q];
            int v = q * 4;
            // A zero width marks a quad without ink, whose coordinates stay at (0, 0).
            if (r.Width == 0)
            {
                continue;
            }
            float u0 = r.X * du;
            float v0 = r.Y * dv;
            float u1 = (r.X + r.Width) * du;
            float v1 = (r.Y + r.Height) * dv;
            _vertices[v].Uv = new Vector2(u0, v0);
            _vertices[v + 1].Uv = new Vector2(u1, v0);
            _vertices[v + 2].Uv = new Vector2(u1, v1);
            _vertices[v + 3].Uv = new Vector2(u0, v1);
        }
    }

    /// <summary>
    /// Must follow Place, since it reads each character's first vertex. Quads are made in text
    /// order, so a link's vertices form one unbroken run, and a first vertex with a count describes
    /// them.
    /// </summary>
    private void CollectLinks()
    {
        if (_links.Length < _parsedLinks.Count)
        {
            _links = new TextLink[_parsedLinks.Count];
        }
        int vertexCount = _quadCount * 4;
        for (int k = 0; k < _parsedLinks.Count; k++)
        {
            ParsedLink parsed = _parsedLinks[k];
            int first = -1;
            int quads = 0;
            for (int i = parsed.Start; i < parsed.End; i++)
            {
                int v = _characters[i].FirstVertex;
                if (v >= 0)
                {
                    if (first < 0)
                    {
                        first = v;
                    }
                    quads++;
                }
            }
            _links[k] = new TextLink(parsed.Id, parsed.Text, parsed.Start, parsed.End, first < 0 ? vertexCount : first, quads * 4);
        }
        _linkCount = _parsedLinks.Count;
    }

    /// <summary>
    /// Halves always go up, so 2.5 gives 3 and -2.5 gives -2, unlike MathF.Round, which would send
    /// both to the even neighbour.
    /// </summary>
    private static float Snap(float value) => MathF.Floor(value + 0.5f);

    /// <summary>
    /// Adding 127 before dividing rounds to the nearest value: 128 times 127 is 16256, which gives
    /// 64 where plain division would give 63.
    /// </summary>
    private static Color32 WithAlpha(Color32 color, byte alpha) =>
        alpha == 255 ? color : new Color32(color.R, color.G, color.B, (byte)((color.A * alpha + 127) / 255));

    private void AddSpan(int start, int end)
    {
        if (_spanCount == _spans.Length)
        {
            Array.Resize(ref _spans, _spans.Length * 2);
        }
        _spans[_spanCount++] = new LineSpan { Start = start, End = end };
    }

    private void EnsureCharacterCapacity(int n)
    {
        if (_styles.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, _styles.Length * 2);
        // Styles are kept across populates of the same text, so they are copied; the rest is made afresh each time.
        Array.Resize(ref _styles, size);
        _glyphs = new GlyphInfo[size];
        _advances = new float[size];
        _pixelSizes = new int[size];
        _characters = new TextCharacter[size];
    }

    /// <summary>
    /// Old contents are not copied, so this may only be called while no quads have been made.
    /// </summary>
    private void EnsureQuadCapacity(int quads)
    {
        if (_quadRects.Length < quads)
        {
            int size = Math.Max(quads, _quadRects.Length * 2);
            _quadRects = new AtlasRect[size];
            _vertices = new TextVertex[size * 4];
        }
    }

    private void EnsureLineCapacity(int lines)
    {
        if (_lines.Length < lines)
        {
            _lines = new TextLine[Math.Max(lines, _lines.Length * 2)];
        }
    }

    /// <summary>
    /// Working record of one line: BreakLines sets the range, with End exclusive, and MeasureLines
    /// fills in the rest in pixels.
    /// </summary>
    private struct LineSpan
    {
        public int Start;
        public int End;
        public float Width;
        public float Height;
        public float Ascent;
        public float Ink;
    }
}
