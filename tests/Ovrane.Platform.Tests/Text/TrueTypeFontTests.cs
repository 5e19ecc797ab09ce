/*
 * Checks the font parser against two real fonts and against damaged bytes. The first tests read
 * metrics, glyph indices, outlines and kerning from the shared TestFonts faces. The damage tests
 * start from a byte array of their own, either built by hand or read from disk, and expect a
 * FontFormatException at load or, when just the glyph data is broken, text that lays out without
 * ink.
 */
using System.Buffers.Binary;
using System.Numerics;
using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

public sealed class TrueTypeFontTests
{
    private static byte[] LatinBytes() => File.ReadAllBytes(Path.Combine(TestFonts.Folder, "OpenSans-Regular.ttf"));

    /// <summary>
    /// AppendOutline adds to the two lists, one entry in ends per contour, so the length of ends is
    /// the contour count. Top stays 0 for a glyph without points, because Max throws on an empty
    /// sequence.
    /// </summary>
    private static (int Contours, float Top) Outline(TrueTypeFont face, char c)
    {
        var points = new List<OutlinePoint>();
        var ends = new List<int>();
        face.AppendOutline(face.GetGlyphIndex(c), points, ends);
        return (ends.Count, points.Count == 0 ? 0 : points.Max(p => p.Position.Y));
    }

    [Fact]
    public void Reads_metrics_and_maps_characters_through_both_character_map_formats()
    {
        TrueTypeFont latin = TestFonts.Latin; // a format 4 map
        TrueTypeFont cjk = TestFonts.Cjk; // a format 12 map

        Assert.Equal((2048, 2189, -600), (latin.UnitsPerEm, latin.Ascender, latin.Descender));
        Assert.NotEqual(0, latin.GetGlyphIndex('A'));
        Assert.NotEqual(latin.GetGlyphIndex('A'), latin.GetGlyphIndex('B'));
        // Glyph 0 is the font's missing-glyph entry, so a character the map lacks gives 0 rather
        // than an error.
        Assert.Equal(0, latin.GetGlyphIndex('中'));
        Assert.NotEqual(0, cjk.GetGlyphIndex('中'));
        Assert.Equal(0, cjk.GetGlyphIndex(0x10FFFF));
        // Full-width forms are one em wide; the space is narrower.
        Assert.Equal(cjk.UnitsPerEm, cjk.GetAdvanceWidth(cjk.GetGlyphIndex('，')));
        Assert.InRange(latin.GetAdvanceWidth(latin.GetGlyphIndex(' ')), 400, 700);
    }

    [Fact]
    public void Composite_glyphs_bring_their_parts_into_place()
    {
        (int aContours, float aTop) = Outline(TestFonts.Latin, 'A');
        (int accentedContours, float accentedTop) = Outline(TestFonts.Latin, 'Á');

        // The acute accent is one more contour, placed above the letter.
        Assert.Equal(aContours + 1, accentedContours);
        // In font units: 200 is about a tenth of this face's 2048-unit em.
        Assert.True(accentedTop > aTop + 200, $"the accent tops out at {accentedTop}, the A at {aTop}");
    }

    [Fact]
    public void Kerning_pulls_pairs_together()
    {
        TrueTypeFont latin = TestFonts.Latin;

        Assert.True(latin.HasKerning);
        Assert.True(latin.GetKerning(latin.GetGlyphIndex('A'), latin.GetGlyphIndex('V')) < 0);
        Assert.Equal(0, latin.GetKerning(latin.GetGlyphIndex('o'), latin.GetGlyphIndex('o')));
    }

    /// <summary>
    /// The first value picks the damage in the switch below, the second is a fragment of the
    /// expected message. "no face 3" has no arm of its own: it falls through to the intact font and
    /// fails only through the face index.
    /// </summary>
    public static TheoryData<string, string> DamagedFonts() => new()
    {
        { "random", "not a TrueType font" },
        { "cut", "beyond the end" },
        { "cff", "CFF outlines" },
        { "tiny", "too short" },
        { "no face 3", "no face 3" },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void Damaged_font_files_give_a_clear_error(string damage, string expectedInMessage)
    {
        // The random bytes are a fixed pattern, so a failure repeats: i = 37 gives 259, which the
        // cast stores as 3.
        byte[] bytes = damage switch
        {
            "random" => [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 7))],
            "cut" => LatinBytes()[..4000],
            "cff" => [0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0],
            "tiny" => [0, 1, 0],
            _ => LatinBytes(),
        };

        FontFormatException error = Assert.Throws<FontFormatException>(() => TrueTypeFont.Load(bytes, damage == "no face 3" ? 3 : 0, "test.ttf"));

        Assert.Contains(expectedInMessage, error.Message);
    }

    [Fact]
    public void Damaged_glyph_data_draws_nothing_instead_of_failing()
    {
        // A fresh read from disk, so overwriting it cannot spoil the shared font of the other
        // tests.
        byte[] bytes = LatinBytes();
        (int offset, int length) = FindTable(bytes, "glyf");
        // Only the glyph data is overwritten. The table directory, character map and advance
        // widths stay intact, so loading succeeds and the letters keep their widths.
        bytes.AsSpan(offset, length).Fill(0x7F);
        var font = new Font("Broken", [TrueTypeFont.Load(bytes, 0, "broken.ttf")]);
        var generator = new TextGenerator();

        generator.Populate("Hello", new TextSettings { Font = font, FontSize = 20, Extents = new Vector2(500, 100) });

        // Every letter still makes its quad and advances; none has ink.
        Assert.Equal(20, generator.VertexCount);
        Assert.True(generator.PreferredWidth > 30);
        Assert.All(generator.Vertices.ToArray(), v => Assert.Equal(generator.Vertices[0].Uv, v.Uv));
    }

    /// <summary>
    /// Walks the table directory: a 12-byte header with the table count at byte 4, then 16-byte
    /// records holding tag, checksum, offset and length, all big-endian. Record 2 starts at 12 + 2
    /// * 16 = 44, with its offset at 52 and its length at 56.
    /// </summary>
    private static (int Offset, int Length) FindTable(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12)));
            }
        }
        throw new InvalidOperationException($"no {tag} table");
    }
}
