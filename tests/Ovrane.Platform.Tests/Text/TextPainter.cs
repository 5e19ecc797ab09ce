using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Text;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Tests.Text;

/// <summary>Draws a generator's quads onto a picture the way a renderer would: glyph coverage from the atlas, tinted by the vertex colour.</summary>
internal static class TextPainter
{
    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/> pixels whose centre is the generator's origin.</summary>
    public static PixelImage Paint(TextGenerator generator, Font font, int width, int height, Color32? background = null)
    {
        var image = new PixelImage(width, height);
        image.Fill(background ?? new Color32(0, 0, 0, 255));
        PixelImage atlas = font.Atlas.Image;
        ReadOnlySpan<TextVertex> vertices = generator.Vertices;
        for (int q = 0; q + 3 < vertices.Length; q += 4)
        {
            TextVertex topLeft = vertices[q];
            TextVertex bottomRight = vertices[q + 2];
            int x0 = (int)(topLeft.Position.X + width / 2f);
            int y0 = (int)(height / 2f - topLeft.Position.Y);
            int w = (int)(bottomRight.Position.X - topLeft.Position.X);
            int h = (int)(topLeft.Position.Y - bottomRight.Position.Y);
            int u = (int)MathF.Round(topLeft.Uv.X * atlas.Width);
            int v = (int)MathF.Round(topLeft.Uv.Y * atlas.Height);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    if ((uint)(x0 + x) >= (uint)width || (uint)(y0 + y) >= (uint)height)
                    {
                        continue;
                    }
                    Color32 c = topLeft.Color;
                    byte coverage = atlas.GetPixel(u + x, v + y).A;
                    image.BlendPixel(x0 + x, y0 + y, new Color32(c.R, c.G, c.B, (byte)(c.A * coverage / 255)));
                }
            }
        }
        return image;
    }
}
