using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Tests.Text;

public sealed class TextGeneratorTests
{
    private static readonly Font _font = TestFonts.Default;

    private static TextSettings Settings(float width = 1000, float height = 1000, int size = 24, TextAnchor alignment = TextAnchor.UpperLeft) => new()
    {
        Font = _font,
        FontSize = size,
        Extents = new Vector2(width, height),
        Pivot = new Vector2(0, 1),
        Alignment = alignment,
    };

    /// <summary>The pen advance of one character at a pixel size, from the face that draws it.</summary>
    private static float Advance(char c, int size)
    {
        TrueTypeFont face = TestFonts.Latin.GetGlyphIndex(c) != 0 ? TestFonts.Latin : TestFonts.Cjk;
        return face.GetAdvanceWidth(face.GetGlyphIndex(c)) * (float)size / face.UnitsPerEm;
    }

    private static float LineHeight(int size) => MathF.Round(size * _font.LineHeight);

    private static int[] LineStarts(TextGenerator generator) => [.. generator.Lines.ToArray().Select(l => l.StartCharIndex)];

    [Theory]
    [InlineData("Hello", 20)]
    [InlineData("a b", 8)] // the space makes no quad
    [InlineData("a\nb", 12)] // the line break makes a degenerate one
    [InlineData("a\r\n\tb", 20)]
    [InlineData("资源\u3000版本", 20)] // the ideographic space is no U+0020: degenerate quad
    [InlineData("<color=#FF0000>红</color>x", 8)]
    [InlineData("<color=#00FF0080>a</color><b>b</b> <i>c</i><size=40>d</size>", 16)]
    [InlineData("<color=orange>a</color>", 4)]
    [InlineData("<foo>a", 24)] // unknown tag: drawn as its 6 characters
    [InlineData("</b>a", 20)] // closing tag with nothing to close
    [InlineData("<b>a", 16)] // never closed
    [InlineData("<color=nope>a</color>", 84)] // a value the tag cannot use, so its partner has nothing to close
    [InlineData("<b><i>x</b>", 16)] // <i> stays open when </b> closes: only "<i>" is drawn besides x
    [InlineData("<link=\"go\">点我</link>", 8)]
    [InlineData("😀a", 12)] // a surrogate pair is two units: the glyph and a degenerate quad
    public void Vertex_count_is_four_per_unit_outside_tags_less_the_spaces(string text, int vertices)
    {
        var generator = new TextGenerator();

        generator.Populate(text, Settings());

        Assert.Equal(vertices, generator.VertexCount);
        Assert.Equal(text.Length, generator.Characters.Length);
    }

    [Fact]
    public void Quads_run_top_left_top_right_bottom_right_bottom_left_and_take_the_tag_colours()
    {
        var generator = new TextGenerator();
        TextSettings settings = Settings() with { Color = new Color32(255, 255, 255, 128) };

        generator.Populate("<color=#FF0000>H</color>H\nH", settings);

        TextVertex[] v = generator.Vertices.ToArray();
        Assert.Equal(16, v.Length);
        Assert.True(v[0].Position.X < v[1].Position.X && v[0].Position.Y == v[1].Position.Y, "top edge runs left to right");
        Assert.True(v[2].Position.X == v[1].Position.X && v[2].Position.Y < v[1].Position.Y, "then down the right edge");
        Assert.True(v[3].Position.X == v[0].Position.X && v[3].Position.Y == v[2].Position.Y, "then back along the bottom");
        Assert.True(v[0].Uv.X < v[1].Uv.X && v[0].Uv.Y < v[3].Uv.Y, "texture rows run downwards");
        // A tag colour replaces the colour but keeps the label's own transparency.
        Assert.All(v[..4], x => Assert.Equal(new Color32(255, 0, 0, 128), x.Color));
        Assert.All(v[4..], x => Assert.Equal(new Color32(255, 255, 255, 128), x.Color));
        // The line break's quad is degenerate, on the pen at the baseline of its line.
        Assert.True(v[8..12].All(x => x.Position == v[8].Position));
        Assert.Equal(generator.Lines[0].Baseline, v[8].Position.Y);
        // Glyphs sit on whole pixels.
        Assert.All(v, x => Assert.Equal(x.Position, new Vector2(MathF.Round(x.Position.X), MathF.Round(x.Position.Y))));
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_breaks_a_word_longer_than_the_line()
    {
        var generator = new TextGenerator();
        float helloWorld = generator.GetPreferredWidth("hello world", Settings());

        generator.Populate("hello world again", Settings(width: helloWorld + 1));
        Assert.Equal([0, 12], LineStarts(generator));
        // The space at the break stays at the end of the first line and does not count towards its width.
        Assert.Equal(helloWorld, generator.Lines[0].Width, 3);

        float fourLetters = generator.GetPreferredWidth("abcd", Settings());
        generator.Populate("abcdefghij", Settings(width: fourLetters + 0.5f));
        Assert.Equal([0, 4, 8], LineStarts(generator));
    }

    [Fact]
    public void Chinese_wraps_between_any_two_hanzi_and_keeps_closing_punctuation_off_a_line_start()
    {
        var generator = new TextGenerator();
        float hanzi = Advance('中', 24);

        generator.Populate("一二三四五六七八九十", Settings(width: hanzi * 4 + 1));
        Assert.Equal([0, 4, 8], LineStarts(generator));

        // "，" would start the second line; the break moves before "三" instead.
        generator.Populate("一二三，四", Settings(width: hanzi * 3 + 1));
        Assert.Equal([0, 2], LineStarts(generator));

        // Mixed: a Latin word after hanzi may move to the next line whole.
        generator.Populate("中文abc", Settings(width: hanzi * 2 + Advance('a', 24)));
        Assert.Equal([0, 2], LineStarts(generator));
    }

    [Fact]
    public void Line_breaks_make_lines_and_lines_report_their_top_and_height()
    {
        var generator = new TextGenerator();

        generator.Populate("one\ntwo\n", Settings());

        TextLine[] lines = generator.Lines.ToArray();
        Assert.Equal([0, 4, 8], lines.Select(l => l.StartCharIndex));
        Assert.Equal([4, 4, 0], lines.Select(l => l.CharCount));
        float h = LineHeight(24);
        Assert.Equal([0f, -h, -2 * h], lines.Select(l => l.TopY));
        Assert.All(lines, l => Assert.Equal(h, l.Height));
        Assert.Equal(3 * h, generator.PreferredHeight);
    }

    [Fact]
    public void Preferred_sizes_follow_the_text_and_ignore_tags_that_take_effect()
    {
        var generator = new TextGenerator();
        TextSettings settings = Settings();
        float expected = 2 * Advance('中', 24);

        Assert.Equal(expected, generator.GetPreferredWidth("中文", settings), 3);
        Assert.Equal(expected, generator.GetPreferredWidth("<color=red>中文</color>", settings), 3);
        Assert.True(generator.GetPreferredWidth("<colour=red>中文", settings) > expected + 50);
        Assert.Equal(LineHeight(24), generator.GetPreferredHeight("中文", settings));
        // Wrapped at the width of one hanzi, two lines.
        Assert.Equal(2 * LineHeight(24), generator.GetPreferredHeight("中文", Settings(width: expected / 2 + 1)));
        // A size tag makes its line taller.
        Assert.Equal(LineHeight(48), generator.GetPreferredHeight("中<size=48>文</size>", settings));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 26, -1)]
    [InlineData(TextAnchor.LowerRight, 52, -2)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float x, int verticalThirds)
    {
        var generator = new TextGenerator();
        // A 100 x 100 rectangle with its pivot at the top-left corner; "中文" is 48 pixels wide.
        TextSettings settings = Settings(width: 100, height: 100, alignment: alignment);

        generator.Populate("中文", settings);

        float lineHeight = LineHeight(24);
        float expectedTop = verticalThirds switch
        {
            0 => 0,
            -1 => MathF.Floor(-(100 - lineHeight) / 2 + 0.5f),
            _ => -100 + lineHeight,
        };
        Assert.Equal(new Vector2(x, expectedTop), generator.Characters[0].Cursor);
        Assert.Equal(x + 48, generator.Characters[1].Cursor.X + generator.Characters[1].Advance, 3);
    }

    [Fact]
    public void Vertical_truncation_leaves_out_the_lines_that_do_not_fit()
    {
        var generator = new TextGenerator();
        float h = LineHeight(24);

        generator.Populate("一\n二\n三", Settings(height: 2 * h + 2));
        Assert.Equal(2, generator.Lines.Length);
        Assert.Equal(4 + 4 + 4 + 4, generator.VertexCount); // 一, line break, 二, line break
        Assert.Equal((-1, -1), (generator.Characters[4].Line, generator.Characters[4].FirstVertex));
        Assert.Equal(3 * h, generator.PreferredHeight);

        generator.Populate("一\n二\n三", Settings(height: 2 * h + 2) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, generator.Lines.Length);
        Assert.Equal(20, generator.VertexCount);
    }

    [Fact]
    public void Horizontal_overflow_keeps_one_line()
    {
        var generator = new TextGenerator();

        generator.Populate("一二三四五六", Settings(width: 30) with { HorizontalOverflow = HorizontalWrapMode.Overflow });

        Assert.Single(generator.Lines.ToArray());
        Assert.Equal(6 * Advance('一', 24), generator.PreferredWidth, 3);
    }

    [Fact]
    public void Scale_factor_lays_out_in_pixels_at_the_drawn_size()
    {
        var one = new TextGenerator();
        var two = new TextGenerator();

        one.Populate("Ag", Settings(size: 20));
        two.Populate("Ag", Settings(size: 20) with { ScaleFactor = 2 });

        Assert.Equal(2, two.PixelsPerUnit);
        Assert.Equal(2 * one.PreferredWidth, two.PreferredWidth, 0);
        float Height(TextGenerator g) => g.Vertices[0].Position.Y - g.Vertices[3].Position.Y;
        // Rasterised at 40 pixels, not a 20-pixel bitmap stretched.
        Assert.InRange(Height(two), 2 * Height(one) - 2, 2 * Height(one) + 2);
        Assert.Equal(2 * LineHeight(20), two.Lines[0].Height, 0);
    }

    [Fact]
    public void Without_a_font_or_text_the_output_is_empty()
    {
        var generator = new TextGenerator();

        generator.Populate("abc", Settings() with { Font = null });
        Assert.Equal(0, generator.VertexCount);
        generator.Populate("", Settings());
        Assert.Equal((0, 0, 0f), (generator.VertexCount, generator.Lines.Length, generator.PreferredWidth));
        generator.Populate("abc", Settings(size: 0));
        Assert.Equal(0, generator.VertexCount);
    }

    [Fact]
    public void Rich_text_off_draws_tags_as_text()
    {
        var generator = new TextGenerator();

        generator.Populate("<b>x</b>", Settings() with { RichText = false });

        Assert.Equal(8 * 4, generator.VertexCount);
        Assert.Empty(generator.Links.ToArray());
    }

    [Fact]
    public void Populating_again_with_nothing_changed_does_no_work_and_allocates_nothing()
    {
        var generator = new TextGenerator();
        TextSettings settings = Settings(width: 200);
        string text = "资源版本号: <color=#FF8800>v1.0.3</color> 正在更新";
        Assert.True(generator.Populate(text, settings));
        // Warm up the forced path too, so its buffers exist.
        generator.Invalidate();
        generator.Populate(text, settings);
        int version = generator.Version;

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool rebuilt = false;
        for (int i = 0; i < 100; i++)
        {
            rebuilt |= generator.Populate(text, settings);
        }
        long cached = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(rebuilt);
        Assert.Equal(version, generator.Version);

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            generator.Invalidate();
            generator.Populate(text, settings);
        }
        long forced = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(version + 100, generator.Version);
        Assert.Equal(0, cached);
        Assert.Equal(0, forced);
        Assert.True(generator.Populate(text + "!", settings));
    }
}
