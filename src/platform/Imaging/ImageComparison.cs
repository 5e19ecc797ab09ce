namespace Ovrane.Platform.Imaging;

/// <summary>Compares screenshots with reference images at a tolerance, for tests and checks.</summary>
public static class ImageComparison
{
    /// <summary>
    /// Compares two images pixel by pixel: a pixel is off when any of its four channels differs
    /// by more than <paramref name="channelTolerance"/> (0 to 255). Fully transparent pixels
    /// match each other whatever their colour channels hold.
    /// </summary>
    public static ImageDifference Compare(PixelImage expected, PixelImage actual, int channelTolerance = 0)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        ArgumentOutOfRangeException.ThrowIfNegative(channelTolerance);
        int count = expected.Width * expected.Height;
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            return new ImageDifference(false, count, count, 255, (0, 0));
        }
        byte[] a = expected.Pixels;
        byte[] b = actual.Pixels;
        int off = 0;
        int max = 0;
        int first = -1;
        for (int p = 0; p < count; p++)
        {
            int i = p * 4;
            if (a[i + 3] == 0 && b[i + 3] == 0)
            {
                continue;
            }
            int worst = Math.Max(
                Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])),
                Math.Max(Math.Abs(a[i + 2] - b[i + 2]), Math.Abs(a[i + 3] - b[i + 3])));
            max = Math.Max(max, worst);
            if (worst > channelTolerance)
            {
                off++;
                if (first < 0)
                {
                    first = p;
                }
            }
        }
        return new ImageDifference(true, count, off, max, first < 0 ? (-1, -1) : (first % expected.Width, first / expected.Width));
    }

    /// <summary>
    /// A picture of where two images of one size differ: pixels within the tolerance grey, the
    /// others red with a brightness that grows with the difference. Helps to read a failed check.
    /// </summary>
    public static PixelImage DifferenceImage(PixelImage expected, PixelImage actual, int channelTolerance = 0)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            throw new ArgumentException($"The images differ in size: {expected.Width} x {expected.Height} against {actual.Width} x {actual.Height}.", nameof(actual));
        }
        var diff = new PixelImage(expected.Width, expected.Height);
        byte[] a = expected.Pixels;
        byte[] b = actual.Pixels;
        byte[] d = diff.Pixels;
        for (int i = 0; i < a.Length; i += 4)
        {
            int worst = Math.Max(
                Math.Max(Math.Abs(a[i] - b[i]), Math.Abs(a[i + 1] - b[i + 1])),
                Math.Max(Math.Abs(a[i + 2] - b[i + 2]), Math.Abs(a[i + 3] - b[i + 3])));
            if (worst > channelTolerance)
            {
                d[i] = (byte)(128 + worst / 2);
            }
            else
            {
                byte grey = (byte)((a[i] + a[i + 1] + a[i + 2]) / 12 + 32);
                d[i] = grey;
                d[i + 1] = grey;
                d[i + 2] = grey;
            }
            d[i + 3] = 255;
        }
        return diff;
    }
}
