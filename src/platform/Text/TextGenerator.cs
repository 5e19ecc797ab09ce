using System.Numerics;

namespace Ovrane.Platform.Text;

/// <summary>
/// Lays text out in a rectangle and keeps the result: glyph quads, per-character and per-line
/// information, link spans and preferred sizes. A populate with the same text and settings
/// as the last one does nothing and allocates nothing; buffers are reused as texts change.
/// </summary>
/// <remarks>
/// <para>
/// Space: everything the generator gives is in pixels (<see cref="TextSettings.ScaleFactor"/>
/// pixels per unit, see <see cref="PixelsPerUnit"/>), y up, with the rectangle's pivot at the
/// origin. Glyph bitmaps sit on whole pixels of that space.
/// </para>
/// <para>
/// Quads: every UTF-16 unit of the text outside a tag that took effect, except the space
/// U+0020, makes exactly one quad of four vertices, in text order, corners in the order
/// top-left, top-right, bottom-right, bottom-left. A unit with ink makes its glyph's quad;
/// a unit without ink (a line break, a carriage return, a tab, a no-break or ideographic space,
/// the second half of a surrogate pair, a glyph with an empty outline) makes a degenerate quad:
/// four equal vertices on the pen position at the baseline, with texture coordinates (0, 0),
/// which is always a transparent texel. The space U+0020 makes no quad and only moves the pen.
/// Tags that took effect make nothing and do not move the pen; tags that did not take effect
/// are ordinary text. Lines left out by vertical truncation make nothing. So the vertex count
/// is four times the characters outside tags, less the spaces, up to the first line left out.
/// </para>
/// <para>
/// Rich text (with <see cref="TextSettings.RichText"/>): <c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;color=#RRGGBBAA&gt;</c>, <c>#RGB</c>, <c>#RGBA</c> or a name (see
/// <see cref="RichTextColors"/>), <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;size=N&gt;</c> (N in
/// units, 1 to 1000) and <c>&lt;link="id"&gt;</c> (quotes optional), each closed by its
/// <c>&lt;/name&gt;</c>. A tag colour replaces the settings' colour, its alpha multiplied by the
/// settings' alpha. Unknown tags, tags that cannot take their value, closing tags with nothing
/// to close and tags never closed are drawn as text.
/// </para>
/// <para>
/// Lines: a line break (U+000A) ends a line; with wrapping, a line breaks after a space, between
/// two CJK characters or beside one, and a word longer than the line breaks inside it. Closing
/// punctuation such as "，" or "。" is kept off the start of a line and opening punctuation such
/// as "（" or "“" off its end while another break is possible. Spaces never wrap: they stay at
/// the end of the line and do not count towards its width. Each line is as tall as its largest
/// size times the font's line height times <see cref="TextSettings.LineSpacing"/>, in whole
/// pixels. With vertical truncation, a line is left out when its ink box (ascent plus descent)
/// would reach below the rectangle, and so are all lines after it.
/// </para>
/// <para>
/// Glyphs are rasterised into the font's atlas on first use, at the pixel size they are drawn.
/// When the atlas grows or starts afresh, the next populate lays the text out again even with
/// unchanged text and settings.
/// </para>
/// </remarks>
public sealed class TextGenerator
{
    private readonly TextLayout _layout = new();
    private TextLayout? _measure;
    private EllipsisFit? _ellipsis;

    public TextGenerator()
    {
    }

    /// <summary>The vertices of the last populate, four per quad.</summary>
    public ReadOnlySpan<TextVertex> Vertices => _layout.Vertices;

    public int VertexCount => _layout.VertexCount;

    /// <summary>One entry per UTF-16 unit of the text of the last populate; empty when nothing was laid out (no font, no text).</summary>
    public ReadOnlySpan<TextCharacter> Characters => _layout.Characters;

    /// <summary>The lines laid out, truncated ones left out.</summary>
    public ReadOnlySpan<TextLine> Lines => _layout.Lines;

    /// <summary>The links of the text, in text order (empty without rich text).</summary>
    public ReadOnlySpan<TextLink> Links => _layout.Links;

    /// <summary>The width of the widest line of the last populate, in pixels.</summary>
    public float PreferredWidth => _layout.PreferredWidth;

    /// <summary>The height of all lines of the last populate, truncated ones included, in pixels.</summary>
    public float PreferredHeight => _layout.PreferredHeight;

    /// <summary>Pixels per unit of the last populate: divide positions by it for canvas units.</summary>
    public float PixelsPerUnit => _layout.PixelsPerUnit;

    /// <summary>The text of the last populate as laid out: with <see cref="VerticalWrapMode.Ellipsis"/>, shortened when it did not fit.</summary>
    public string Text => _layout.Text;

    /// <summary>The settings of the last populate.</summary>
    public TextSettings Settings => _layout.Settings;

    /// <summary>Changes each time the output changes; a label rebuilds its mesh when it does.</summary>
    public int Version => _layout.Version;

    /// <summary>
    /// Lays <paramref name="text"/> out with <paramref name="settings"/>, unless the last populate
    /// had the same text and settings and the atlas has not moved its glyphs since. Returns true
    /// when the output was made again. Without a font, with a font size below 1 or with an empty
    /// text the output is empty. With <see cref="VerticalWrapMode.Ellipsis"/> a text that does not
    /// fit is laid out shortened, ending in "…" (see <see cref="Text"/>).
    /// </summary>
    public bool Populate(string? text, in TextSettings settings)
    {
        text ??= string.Empty;
        if (settings.VerticalOverflow == VerticalWrapMode.Ellipsis)
        {
            text = (_ellipsis ??= new EllipsisFit()).Fit(text, settings);
        }
        return _layout.Run(text, settings, emit: true);
    }

    /// <summary>Makes the next populate lay the text out again even when nothing changed.</summary>
    public void Invalidate() => _layout.Invalidate();

    /// <summary>The width, in pixels, that the text takes without wrapping: its widest line.</summary>
    public float GetPreferredWidth(string? text, in TextSettings settings)
    {
        _measure ??= new TextLayout();
        TextSettings unwrapped = settings with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
        _measure.Run(text ?? string.Empty, unwrapped, emit: false);
        return _measure.PreferredWidth;
    }

    /// <summary>The height, in pixels, that the text takes when it wraps at the settings' width, all lines counted.</summary>
    public float GetPreferredHeight(string? text, in TextSettings settings)
    {
        _measure ??= new TextLayout();
        _measure.Run(text ?? string.Empty, settings with { VerticalOverflow = VerticalWrapMode.Overflow }, emit: false);
        return _measure.PreferredHeight;
    }

    /// <summary>
    /// The index in <see cref="Links"/> of the link under <paramref name="point"/> (generator
    /// space: pixels, y up, pivot at the origin), or -1. A link covers the cells of its laid-out
    /// characters: from each character's cursor across its advance, over its line's height, so
    /// a point on a space or between two letters of a link finds it. The first link in text
    /// order wins where cells overlap.
    /// </summary>
    public int FindLinkAt(Vector2 point) => _layout.FindLinkAt(point);
}
