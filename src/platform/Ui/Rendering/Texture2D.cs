using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;

namespace Ovrane.Platform.Ui.Rendering;

/// <summary>
/// A picture that graphics draw: RGBA pixels with straight (not premultiplied) alpha, rows from
/// the top. The backends keep their own copy (a GPU texture or nothing) and refresh it when
/// <see cref="Version"/> changes, so code that edits <see cref="Pixels"/> calls
/// <see cref="MarkChanged"/> afterwards.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} texture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A texture over the image's pixels (shared, not copied).</summary>
    public static Texture2D FromImage(PixelImage image, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(image);
        return new Texture2D(image.Width, image.Height, image.Pixels, name);
    }

    /// <summary>Takes the pixels of an image, possibly of a new size (shared, not copied).</summary>
    public void Replace(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Replace(image.Width, image.Height, image.Pixels);
    }

    /// <summary>A unique number for backends' caches.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public byte[] Pixels { get; private set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Changes each time the pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>A 1 x 1 opaque white texture: what an untextured graphic samples.</summary>
    public static Texture2D White { get; } = new(1, 1, [255, 255, 255, 255], "White");

    public void MarkChanged() => Version++;

    /// <summary>Takes new pixels, possibly of a new size.</summary>
    public void Replace(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} x {height} texture needs {Math.Max(0, width * height * 4)} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
