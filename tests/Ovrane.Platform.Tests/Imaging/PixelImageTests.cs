/*
 * Checks blending, copying, bounds and comparison on tiny images whose results can be worked out
 * by hand. Colours carry straight alpha, not multiplied into the channels, and coordinates start
 * at 0. The comparison tested last is the one that other tests use to judge rendered frames.
 */
using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Tests.Imaging;

public sealed class PixelImageTests
{
    [Fact]
    public void Blit_blends_source_over_and_clips_at_the_edges()
    {
        var target = new PixelImage(3, 3);
        target.Fill(new Color32(0, 0, 255, 255));
        var source = new PixelImage(2, 2);
        source.Fill(new Color32(255, 0, 0, 128));

        // Hangs over the bottom-right corner: only (2, 2) is covered.
        target.Blit(source, 2, 2);

        // Red is 255 * 128 / 255 = 128, and the blue below keeps the remaining 127. The target was
        // opaque, so it stays opaque.
        Assert.Equal(new Color32(128, 0, 127, 255), target.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), target.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 0, 255, 255), target.GetPixel(2, 1));
    }

    [Fact]
    public void Blending_onto_transparent_pixels_keeps_the_source_colour()
    {
        var target = new PixelImage(1, 1);

        // A new image starts out transparent. Mixing the colour with the empty pixel's would
        // darken it, 200 * 64 / 255 being about 50, so the target's weight has to be its alpha,
        // here 0.
        target.BlendPixel(0, 0, new Color32(200, 100, 50, 64));

        Assert.Equal(new Color32(200, 100, 50, 64), target.GetPixel(0, 0));
    }

    [Fact]
    public void Copying_within_one_image_downwards_does_not_smear()
    {
        var image = new PixelImage(1, 4);
        for (int y = 0; y < 4; y++)
        {
            image.SetPixel(0, y, new Color32((byte)(y + 1), 0, 0, 255));
        }

        // Copies rows 0 to 2 onto rows 1 to 3. Going from the top down would overwrite row 1
        // before it is read and give 1, 1, 1, 1.
        image.Blit(image, 0, 0, 1, 3, 0, 1, blend: false);

        Assert.Equal([1, 1, 2, 3], Enumerable.Range(0, 4).Select(y => (int)image.GetPixel(0, y).R));
    }

    [Fact]
    public void Out_of_range_access_and_sizes_are_refused()
    {
        var image = new PixelImage(2, 2);

        Assert.Throws<ArgumentOutOfRangeException>(() => image.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.SetPixel(0, -1, default));
        // Starts inside, but 1 + 2 = 3 passes the width of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.Crop(1, 1, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 5));
        // 2 x 2 pixels of 4 bytes need 16. Assert.Throws wants the exact type, so the out-of-range
        // subclass would fail here.
        Assert.Throws<ArgumentException>(() => new PixelImage(2, 2, new byte[15]));
    }

    [Fact]
    public void Comparison_counts_pixels_beyond_the_tolerance()
    {
        var expected = new PixelImage(10, 10);
        expected.Fill(new Color32(100, 100, 100, 255));
        // Needs its own pixel buffer: if it shared one, the changes below would hit both images
        // and no difference would be found.
        PixelImage actual = expected.Clone();
        actual.SetPixel(4, 7, new Color32(103, 100, 100, 255));
        actual.SetPixel(9, 9, new Color32(100, 100, 90, 255));

        ImageDifference strict = ImageComparison.Compare(expected, actual, channelTolerance: 2);
        ImageDifference loose = ImageComparison.Compare(expected, actual, channelTolerance: 3);

        // Off by 3 and by 10, both pixels exceed the tolerance of 2. The first one found is (4,
        // 7), as row 7 comes before row 9.
        Assert.Equal((2, 10, (4, 7)), (strict.PixelsOff, strict.MaxChannelDifference, strict.FirstOff));
        Assert.Equal(0.02, strict.ShareOff, 6);
        Assert.True(strict.IsWithin(0.02));
        // 2 of 100 pixels is a share of 0.02, and the limit itself still passes.
        Assert.False(strict.IsWithin(0.019));
        // A difference equal to the tolerance is not counted, so the pixel that is off by 3 drops
        // out.
        Assert.Equal(1, loose.PixelsOff);
        // Images of different sizes fail even when a share of 1, every pixel, may differ.
        Assert.False(ImageComparison.Compare(expected, new PixelImage(10, 9)).IsWithin(1));
    }
}
