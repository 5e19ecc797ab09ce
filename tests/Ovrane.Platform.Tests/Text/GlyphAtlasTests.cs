/*
 * Tests how a font's glyph atlas fills, grows and starts over while text generators lay out text
 * against it. Each test takes a fresh font, because glyph counts, version and size belong to the
 * atlas and a shared one would carry glyphs from other tests. Populate drives everything: it adds
 * missing glyphs, and the tests then compare the atlas with the texture coordinates in the
 * generator's vertices.
 */
using System.Numerics;
using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

public sealed class GlyphAtlasTests
{
    private static TextSettings Settings(Font font, int size) => new()
    {
        Font = font,
        FontSize = size,
        Extents = new Vector2(4000, 4000),
    };

    [Fact]
    public void Glyphs_are_added_on_first_use_per_size_and_style()
    {
        Font font = TestFonts.Fresh();
        var generator = new TextGenerator();

        // The repeated 中 shares one entry, so three characters add two glyphs.
        generator.Populate("中中文", Settings(font, 20));
        Assert.Equal(2, font.Atlas.GlyphCount);
        // One pixel more in size makes new entries for both hanzi: 2 + 2 = 4.
        generator.Populate("中文", Settings(font, 21));
        Assert.Equal(4, font.Atlas.GlyphCount);
        // Bold and italic 中 are separate entries from the plain one at size 20, giving 4 + 2 = 6.
        generator.Populate("<b>中</b><i>中</i>", Settings(font, 20));
        Assert.Equal(6, font.Atlas.GlyphCount);
        int version = font.Atlas.Version;
        // Both glyphs exist at size 20, so a new text in another order must leave count and
        // version alone.
        generator.Populate("文中", Settings(font, 20));
        Assert.Equal((6, version), (font.Atlas.GlyphCount, font.Atlas.Version));
    }

    [Fact]
    public void A_full_atlas_grows_and_text_laid_out_before_gets_new_texture_coordinates()
    {
        Font font = TestFonts.Fresh();
        var early = new TextGenerator();
        early.Populate("永", Settings(font, 30));
        var (width, height) = (font.Atlas.Width, font.Atlas.Height);
        // Vertex 2 is the quad's bottom-right corner, where both coordinates are above zero, so a
        // change of scale shows in each.
        Vector2 uv = early.Vertices[2].Uv;
        int rebuilt = 0;
        font.Atlas.Rebuilt += () => rebuilt++;

        // Enough large hanzi to fill the first page several times over.
        var filler = new TextGenerator();
        filler.Populate(new string([.. Enumerable.Range(0x4E00, 300).Select(c => (char)c)]), Settings(font, 64));

        Assert.True(font.Atlas.Width * font.Atlas.Height > width * height, "the atlas grew");
        Assert.True(rebuilt > 0);
        // Text and settings are the same as before; Populate returns true because the atlas has
        // changed since the first layout.
        Assert.True(early.Populate("永", Settings(font, 30)), "a stale layout is redone");
        // Coordinates are fractions of the atlas size, and the glyph keeps its pixel position, so
        // they shrink by old size over new. If the width doubles, U halves.
        Vector2 expected = uv * new Vector2((float)width / font.Atlas.Width, (float)height / font.Atlas.Height);
        Assert.Equal(expected.X, early.Vertices[2].Uv.X, 5);
        Assert.Equal(expected.Y, early.Vertices[2].Uv.Y, 5);
        // The glyph kept its pixels: the quad's texels are still its coverage.
        int x = (int)MathF.Round(early.Vertices[0].Uv.X * font.Atlas.Width);
        int y = (int)MathF.Round(early.Vertices[0].Uv.Y * font.Atlas.Height);
        int w = (int)(early.Vertices[1].Position.X - early.Vertices[0].Position.X);
        // Positions run upwards, so the height is top minus bottom, while the atlas rows read
        // below run downwards.
        int h = (int)(early.Vertices[0].Position.Y - early.Vertices[3].Position.Y);
        int ink = 0;
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                ink += font.Atlas.Image.GetPixel(x + col, y + row).A;
            }
        }
        // The threshold is an eighth of the ink a fully covered quad would have.
        Assert.True(ink > 255 * w * h / 8, "the texels hold the glyph");
    }

    [Fact]
    public void At_the_largest_size_the_atlas_starts_afresh_and_layouts_stay_correct()
    {
        Font font = TestFonts.Fresh();
        var generator = new TextGenerator();
        // Huge glyphs fill even the largest atlas quickly.
        string many = new([.. Enumerable.Range(0x4E00, 120).Select(c => (char)c)]);
        int resets = 0;
        // Rebuilt also fires on growth, so a rebuild counts as a reset only if at most one glyph
        // is in the atlas at that moment.
        font.Atlas.Rebuilt += () => resets += font.Atlas.GlyphCount <= 1 ? 1 : 0;

        generator.Populate(many, Settings(font, 500));
        // This short text is laid out last, so its quads must match the atlas as it finally
        // stands.
        generator.Populate(many[..3], Settings(font, 500));

        Assert.True(resets > 0, "the atlas started afresh");
        Assert.True(font.Atlas.Width <= GlyphAtlas.MaxSize && font.Atlas.Height <= GlyphAtlas.MaxSize);
        // The three glyphs of the last layout are all in the atlas, where their quads say.
        for (int q = 0; q < 3; q++)
        {
            TextVertex topLeft = generator.Vertices[q * 4];
            TextVertex bottomRight = generator.Vertices[q * 4 + 2];
            // The mean of two opposite corners, scaled by the atlas size, is the texel at the
            // glyph's centre.
            int cx = (int)((topLeft.Uv.X + bottomRight.Uv.X) / 2 * font.Atlas.Width);
            int cy = (int)((topLeft.Uv.Y + bottomRight.Uv.Y) / 2 * font.Atlas.Height);
            int ink = 0;
            // An 81 by 81 texel square is searched, since the exact centre of a hanzi may fall
            // between strokes.
            for (int dy = -40; dy <= 40; dy++)
            {
                for (int dx = -40; dx <= 40; dx++)
                {
                    ink += font.Atlas.Image.GetPixel(cx + dx, cy + dy).A;
                }
            }
            Assert.True(ink > 0, $"glyph {q} has ink where its quad samples");
        }
    }
}
