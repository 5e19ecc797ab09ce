namespace Ovrane.Platform.Imaging;

/// <summary>How far two images lie apart: see <see cref="ImageComparison.Compare"/>.</summary>
/// <param name="SizesMatch">False when the sizes differ; the other figures are then meaningless and every pixel counts as off.</param>
/// <param name="PixelCount">The pixels compared (those of the expected image).</param>
/// <param name="PixelsOff">Pixels with at least one channel further apart than the tolerance.</param>
/// <param name="MaxChannelDifference">The largest difference of one channel seen, 0 to 255.</param>
/// <param name="FirstOff">The first pixel off in reading order, or (-1, -1).</param>
public sealed record ImageDifference(bool SizesMatch, int PixelCount, int PixelsOff, int MaxChannelDifference, (int X, int Y) FirstOff)
{
    /// <summary>The share of pixels off, 0 to 1.</summary>
    public double ShareOff => PixelCount == 0 ? 0 : (double)PixelsOff / PixelCount;

    /// <summary>True when the sizes match and at most <paramref name="maxShareOff"/> of the pixels are off.</summary>
    public bool IsWithin(double maxShareOff) => SizesMatch && ShareOff <= maxShareOff;

    public override string ToString() => SizesMatch
        ? $"{PixelsOff} of {PixelCount} pixels off ({ShareOff:P2}), largest channel difference {MaxChannelDifference}, first at ({FirstOff.X}, {FirstOff.Y})"
        : "the sizes differ";
}
