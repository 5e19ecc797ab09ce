using System.Runtime.InteropServices;
using Ovrane.Platform.Basics;
using Ovrane.Platform.Ui;

namespace Ovrane.Platform.Imaging;

/// <summary>
/// An RGBA picture in memory: 8 bits per channel, straight (not premultiplied) alpha, rows from
/// the top, four bytes per pixel in the order red, green, blue, alpha. The renderers draw into
/// it, the glyph atlas keeps its glyphs in it and <see cref="Png"/> reads and writes it.
/// </summary>
public sealed class PixelImage
{
    /// <summary>A transparent black image.</summary>
    public PixelImage(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>An image over <paramref name="rgba"/>, which it keeps (no copy).</summary>
    public PixelImage(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} image needs {(long)width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The largest width or height accepted, so that the pixel array stays addressable.</summary>
    public const int MaxSide = 16384;

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, <c>(y * Width + x) * 4</c> is the red byte of (x, y).</summary>
    public byte[] Pixels { get; }

    /// <exception cref="ArgumentOutOfRangeException">The point lies outside the image.</exception>
    public Color32 GetPixel(int x, int y)
    {
        int i = IndexOf(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Replaces the pixel, alpha included (no blending).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The point lies outside the image.</exception>
    public void SetPixel(int x, int y, Color32 color)
    {
        int i = IndexOf(x, y);
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
        Pixels[i + 3] = color.A;
    }

    /// <summary>Lays <paramref name="color"/> over the pixel with source-over alpha blending.</summary>
    public void BlendPixel(int x, int y, Color32 color) => BlendAt(IndexOf(x, y), color.R, color.G, color.B, color.A);

    public void Fill(Color32 color)
    {
        if (color.R == color.G && color.G == color.B && color.B == color.A)
        {
            Array.Fill(Pixels, color.R);
            return;
        }
        uint packed = Pack(color);
        Span<uint> words = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        words.Fill(packed);
    }

    /// <summary>
    /// Draws <paramref name="source"/> with its top-left corner at (x, y), blended source-over;
    /// the parts that fall outside this image are clipped.
    /// </summary>
    public void Blit(PixelImage source, int x, int y) => Blit(source, 0, 0, source.Width, source.Height, x, y, blend: true);

    /// <summary>
    /// Draws the rectangle (sx, sy, width, height) of <paramref name="source"/> with its top-left
    /// corner at (x, y): blended source-over when <paramref name="blend"/> is set, else copied
    /// as it is, alpha included. Both rectangles are clipped to their images.
    /// </summary>
    public void Blit(PixelImage source, int sx, int sy, int width, int height, int x, int y, bool blend)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Clip against the source, then against this image, moving both corners together.
        Clip(ref sx, ref x, ref width, source.Width, Width);
        Clip(ref sy, ref y, ref height, source.Height, Height);
        if (width <= 0 || height <= 0)
        {
            return;
        }
        byte[] src = source.Pixels;
        // Within one image, a copy downwards walks the rows from the bottom so no row is overwritten before it is read.
        bool upwards = source == this && y > sy;
        for (int step = 0; step < height; step++)
        {
            int row = upwards ? height - 1 - step : step;
            int from = ((sy + row) * source.Width + sx) * 4;
            int to = ((y + row) * Width + x) * 4;
            if (!blend)
            {
                src.AsSpan(from, width * 4).CopyTo(Pixels.AsSpan(to, width * 4));
                continue;
            }
            for (int col = 0; col < width; col++, from += 4, to += 4)
            {
                BlendAt(to, src[from], src[from + 1], src[from + 2], src[from + 3]);
            }
        }
    }

    /// <summary>A copy of the rectangle (x, y, width, height), which must lie inside the image.</summary>
    public PixelImage Crop(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The rectangle ({x}, {y}, {width}, {height}) does not lie inside the {Width} x {Height} image.");
        }
        var part = new PixelImage(width, height);
        part.Blit(this, x, y, width, height, 0, 0, blend: false);
        return part;
    }

    public PixelImage Clone() => new(Width, Height, (byte[])Pixels.Clone());

    public override string ToString() => $"{Width} x {Height} image";

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An image is 1 to {MaxSide} pixels on each side, not {width} x {height}.");
        }
    }

    private static void Clip(ref int from, ref int to, ref int length, int fromSize, int toSize)
    {
        int skip = Math.Max(Math.Max(0, -from), -to);
        from += skip;
        to += skip;
        length -= skip;
        length = Math.Min(length, Math.Min(fromSize - from, toSize - to));
    }

    private static uint Pack(Color32 c) => BitConverter.IsLittleEndian
        ? (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24)
        : (uint)(c.A | c.B << 8 | c.G << 16 | c.R << 24);

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The pixel ({x}, {y}) lies outside the {Width} x {Height} image.");
        }
        return (y * Width + x) * 4;
    }

    private void BlendAt(int i, byte r, byte g, byte b, byte a)
    {
        if (a == 255)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = 255;
            return;
        }
        if (a == 0)
        {
            return;
        }
        // Straight-alpha source-over: out = src·a + dst·da·(1 − a), divided by the output alpha.
        int da = Pixels[i + 3];
        int dstWeight = da * (255 - a);
        int outA255 = a * 255 + dstWeight;
        Pixels[i] = (byte)((r * a * 255 + Pixels[i] * dstWeight + outA255 / 2) / outA255);
        Pixels[i + 1] = (byte)((g * a * 255 + Pixels[i + 1] * dstWeight + outA255 / 2) / outA255);
        Pixels[i + 2] = (byte)((b * a * 255 + Pixels[i + 2] * dstWeight + outA255 / 2) / outA255);
        Pixels[i + 3] = (byte)((outA255 + 127) / 255);
    }
}
