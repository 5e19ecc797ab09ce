using System.Numerics;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Tests.Text;

public sealed class TextPaintingTests
{
    [Fact]
    public void Quads_sample_their_own_glyphs_from_the_atlas()
    {
        Font font = TestFonts.Fresh();
        var generator = new TextGenerator();
        // Fill the atlas first so that the glyphs drawn do not sit at its corner.
        generator.Populate("资源版本号正在更新", new TextSettings { Font = font, FontSize = 30, Extents = new Vector2(600, 100) });

        generator.Populate("<color=#FF0000>l</color>中", new TextSettings { Font = font, FontSize = 40, Extents = new Vector2(200, 100) });
        PixelImage picture = TextPainter.Paint(generator, font, 200, 100);

        TextVertex[] v = generator.Vertices.ToArray();
        int Column(float x) => (int)(x + 100);
        int Row(float y) => (int)(50 - y);
        // The l is a red bar: its middle column is solid red from top to bottom, the columns two pixels out are black.
        int middle = Column((v[0].Position.X + v[1].Position.X) / 2);
        int top = Row(v[0].Position.Y);
        int bottom = Row(v[3].Position.Y);
        for (int y = top + 2; y < bottom - 2; y++)
        {
            Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(middle, y));
            Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel(Column(v[0].Position.X) - 2, y));
            Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel(Column(v[1].Position.X) + 1, y));
        }
        // The hanzi is white and has plenty of ink.
        int white = 0;
        for (int y = Row(v[4].Position.Y); y < Row(v[7].Position.Y); y++)
        {
            for (int x = Column(v[4].Position.X); x < Column(v[5].Position.X); x++)
            {
                Color32 c = picture.GetPixel(x, y);
                Assert.True(c.R == c.G && c.G == c.B, $"({x}, {y}) is {c}");
                white += c.R == 255 ? 1 : 0;
            }
        }
        Assert.True(white > 80, $"{white} white pixels in 中");
    }
}
