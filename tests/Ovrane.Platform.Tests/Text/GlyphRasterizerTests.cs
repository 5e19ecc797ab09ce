using System.Numerics;
using Ovrane.Platform.Text;

namespace Ovrane.Platform.Tests.Text;

public sealed class GlyphRasterizerTests
{
    private static (List<OutlinePoint> Points, List<int> Ends) Polygons(params Vector2[][] contours)
    {
        var points = new List<OutlinePoint>();
        var ends = new List<int>();
        foreach (Vector2[] contour in contours)
        {
            points.AddRange(contour.Select(p => new OutlinePoint(p, true)));
            ends.Add(points.Count - 1);
        }
        return (points, ends);
    }

    private static Vector2[] Box(float x0, float y0, float x1, float y1, bool clockwise = false) => clockwise
        ? [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)]
        : [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    private static byte[][] Rows(GlyphBitmap bitmap) =>
        [.. Enumerable.Range(0, bitmap.Height).Select(r => bitmap.Coverage.AsSpan(r * bitmap.Width, bitmap.Width).ToArray())];

    [Fact]
    public void Coverage_is_the_exact_covered_area_of_each_pixel()
    {
        var (points, ends) = Polygons(Box(0.5f, 0, 2.5f, 2));

        GlyphBitmap bitmap = new GlyphRasterizer().Rasterize(points, ends, scale: 1, shear: 0, strike: 0);

        Assert.Equal((3, 2, 0, 2), (bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top));
        Assert.All(Rows(bitmap), row => Assert.Equal(new byte[] { 128, 255, 128 }, row));
    }

    [Fact]
    public void A_sloped_edge_covers_its_area_in_total()
    {
        var (points, ends) = Polygons([new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10)]);

        GlyphBitmap bitmap = new GlyphRasterizer().Rasterize(points, ends, 1, 0, 0);

        double area = bitmap.Coverage.Take(bitmap.Width * bitmap.Height).Sum(c => c / 255.0);
        Assert.Equal(50, area, 0.1);
        // The top row: the diagonal cuts its first pixel in half, and nothing lies beyond it.
        Assert.Equal(new byte[] { 128, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, bitmap.Coverage[..10]);
        // The bottom row: full up to the last pixel, which the diagonal halves.
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255, 255, 255, 255, 128 }, bitmap.Coverage[90..100]);
    }

    [Fact]
    public void Non_zero_winding_fills_overlaps_once_and_leaves_counter_wound_holes_empty()
    {
        var (overlapping, overlappingEnds) = Polygons(Box(0, 0, 4, 4), Box(2, 0, 6, 4));
        var (ring, ringEnds) = Polygons(Box(0, 0, 6, 6), Box(2, 2, 4, 4, clockwise: true));
        var rasterizer = new GlyphRasterizer();

        byte[] union = rasterizer.Rasterize(overlapping, overlappingEnds, 1, 0, 0).Coverage[..24];
        Assert.All(union, c => Assert.Equal(255, c));

        GlyphBitmap holed = rasterizer.Rasterize(ring, ringEnds, 1, 0, 0);
        byte[][] rows = Rows(holed);
        Assert.Equal(new byte[] { 255, 255, 0, 0, 255, 255 }, rows[2]);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255 }, rows[0]);
    }

    [Fact]
    public void Curves_are_flattened_closely()
    {
        // A quarter-disc of radius 8: on-curve (8, 0), control (8, 8), on-curve (0, 8), back through the corner (0, 0).
        var points = new List<OutlinePoint> { new(new(0, 0), true), new(new(8, 0), true), new(new(8, 8), false), new(new(0, 8), true) };

        GlyphBitmap bitmap = new GlyphRasterizer().Rasterize(points, [3], 1, 0, 0);

        double area = bitmap.Coverage.Take(64).Sum(c => c / 255.0);
        // The triangle under the chord (32) and two thirds of the triangle between chord and control point (21.33);
        // the flattened curve runs just inside the true one, so a little less.
        Assert.InRange(area, 53.33 - 1, 53.33);
    }

    [Fact]
    public void The_letter_l_is_a_solid_bar_with_empty_columns_beside_it()
    {
        TrueTypeFont face = TestFonts.Latin;
        var points = new List<OutlinePoint>();
        var ends = new List<int>();
        Assert.True(face.AppendOutline(face.GetGlyphIndex('l'), points, ends));
        float scale = 40f / face.UnitsPerEm;
        float stemLeft = points.Min(p => p.Position.X) * scale;
        float stemRight = points.Max(p => p.Position.X) * scale;

        GlyphBitmap bitmap = new GlyphRasterizer().Rasterize(points, ends, scale, 0, 0);

        byte[][] rows = Rows(bitmap);
        Assert.True(bitmap.Height >= 28, $"the l is {bitmap.Height} pixels tall at 40 pixels");
        // Every row between the ends is the same cross-section of the bar.
        byte[] middle = rows[bitmap.Height / 2];
        for (int r = 2; r < bitmap.Height - 2; r++)
        {
            Assert.Equal(middle, rows[r]);
        }
        int centre = (int)((stemLeft + stemRight) / 2) - bitmap.Left;
        Assert.Equal(255, middle[centre]);
        double ink = middle.Sum(c => c / 255.0);
        Assert.Equal(stemRight - stemLeft, ink, 0.05);
        // Put the bar at a known place in a wider picture: the columns beside it have nothing.
        int fullColumns = middle.Count(c => c == 255);
        Assert.True(fullColumns >= 2, $"{fullColumns} fully covered columns");
        Assert.All(middle.Where((c, x) => x + bitmap.Left < stemLeft - 1 || x + bitmap.Left > stemRight + 1), c => Assert.Equal(0, c));
    }

    [Fact]
    public void Bold_strikes_twice_and_italic_shears()
    {
        var (points, ends) = Polygons(Box(0, 0, 2, 10));
        var rasterizer = new GlyphRasterizer();

        GlyphBitmap bold = rasterizer.Rasterize(points, ends, 1, 0, strike: 1);
        Assert.Equal(3, bold.Width);
        Assert.All(Rows(bold), row => Assert.Equal(new byte[] { 255, 255, 255 }, row));

        GlyphBitmap italic = rasterizer.Rasterize(points, ends, 1, shear: 0.2f, strike: 0);
        byte[][] rows = Rows(italic);
        double Centre(byte[] row) => row.Select((c, x) => c * (x + 0.5)).Sum() / row.Sum(c => (double)c);
        // Ten pixels up, the bar has moved two pixels to the right.
        Assert.Equal(0.2 * 9, Centre(rows[0]) - Centre(rows[^1]), 0.1);
    }
}
