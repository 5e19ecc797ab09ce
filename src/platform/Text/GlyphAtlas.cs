using Ovrane.Platform.Imaging;

namespace Ovrane.Platform.Text;

/// <summary>
/// The picture that holds a font's rasterised glyphs: white pixels whose alpha is the glyph's
/// coverage, so a vertex colour tints them. Glyphs are added on first use, packed in rows
/// (shelves) with a transparent pixel around each; the image doubles in size when it is full,
/// up to <see cref="MaxSize"/>, and starts afresh when even that is full.
/// </summary>
/// <remarks>
/// Texture coordinates are fractions of the image's size, so growing or starting afresh moves
/// every glyph: <see cref="Generation"/> changes and <see cref="Rebuilt"/> is raised, and text
/// laid out before must be laid out again (a <see cref="TextGenerator"/> does so by itself on its
/// next populate). <see cref="Version"/> changes whenever pixels change, growing included.
/// </remarks>
public sealed class GlyphAtlas
{
    /// <summary>The largest width and height the atlas grows to.</summary>
    public const int MaxSize = 4096;

    private const int Padding = 1;

    private readonly List<Shelf> _shelves = [];
    private readonly int _initialSize;

    internal GlyphAtlas(int initialSize = 512)
    {
        _initialSize = initialSize;
        Image = new PixelImage(initialSize, initialSize);
    }

    /// <summary>The atlas image; replaced by a larger one when the atlas grows.</summary>
    public PixelImage Image { get; private set; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>Changes whenever the image's pixels change (a glyph added, growth, a fresh start).</summary>
    public int Version { get; private set; }

    /// <summary>Changes when glyphs move (growth or a fresh start), which makes earlier texture coordinates stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Counts the fresh starts, after which every glyph must be placed again.</summary>
    internal int Resets { get; private set; }

    /// <summary>How many glyphs the atlas holds now.</summary>
    public int GlyphCount { get; private set; }

    /// <summary>Raised after glyphs moved; text laid out before must be laid out again.</summary>
    public event Action? Rebuilt;

    /// <summary>
    /// Places a coverage bitmap and gives its rectangle in atlas pixels, or false when it cannot
    /// fit even in an empty atlas of the largest size. When the atlas is full it grows or starts
    /// afresh first, raising <see cref="Rebuilt"/>; callers then find their earlier glyphs gone
    /// (after a fresh start) and must place them again.
    /// </summary>
    internal bool TryAdd(in GlyphBitmap bitmap, out AtlasRect rect)
    {
        rect = default;
        int w = bitmap.Width + Padding;
        int h = bitmap.Height + Padding;
        if (w + Padding > MaxSize || h + Padding > MaxSize)
        {
            return false;
        }
        bool startedAfresh = false;
        int x;
        int y;
        while (!TryPlace(w, h, out x, out y))
        {
            if (Image.Width < MaxSize || Image.Height < MaxSize)
            {
                Grow(w, h);
            }
            else if (!startedAfresh)
            {
                Reset();
                startedAfresh = true;
            }
            else
            {
                return false;
            }
        }
        byte[] pixels = Image.Pixels;
        int stride = Image.Width;
        for (int row = 0; row < bitmap.Height; row++)
        {
            int source = row * bitmap.Width;
            int target = ((y + row) * stride + x) * 4;
            for (int col = 0; col < bitmap.Width; col++, target += 4)
            {
                pixels[target] = 255;
                pixels[target + 1] = 255;
                pixels[target + 2] = 255;
                pixels[target + 3] = bitmap.Coverage[source + col];
            }
        }
        GlyphCount++;
        Version++;
        rect = new AtlasRect((short)x, (short)y, (short)bitmap.Width, (short)bitmap.Height);
        return true;
    }

    /// <summary>Empties the atlas back to its first size; every glyph must be placed again.</summary>
    internal void Reset()
    {
        _shelves.Clear();
        Image = new PixelImage(_initialSize, _initialSize);
        GlyphCount = 0;
        Resets++;
        Version++;
        Generation++;
        Rebuilt?.Invoke();
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        // The best shelf is the lowest one that takes the glyph without wasting much height.
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            Shelf shelf = _shelves[i];
            if (shelf.Height >= h && shelf.Height <= h + h / 3 + 2 && shelf.Used + w <= Image.Width - Padding
                && (best < 0 || shelf.Height < _shelves[best].Height))
            {
                best = i;
            }
        }
        if (best >= 0)
        {
            Shelf shelf = _shelves[best];
            x = shelf.Used;
            y = shelf.Y;
            _shelves[best] = shelf with { Used = shelf.Used + w };
            return true;
        }
        int top = _shelves.Count == 0 ? Padding : _shelves[^1].Y + _shelves[^1].Height;
        if (top + h <= Image.Height && Padding + w <= Image.Width)
        {
            _shelves.Add(new Shelf(top, h, Padding + w));
            x = Padding;
            y = top;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>Doubles the narrower side (width first when square), copying the glyphs to the same pixel places.</summary>
    private void Grow(int w, int h)
    {
        int width = Image.Width;
        int height = Image.Height;
        do
        {
            if (width <= height && width < MaxSize)
            {
                width *= 2;
            }
            else if (height < MaxSize)
            {
                height *= 2;
            }
            else
            {
                width = Math.Min(MaxSize, width * 2);
            }
        }
        while ((width < w + Padding || height < h + Padding) && (width < MaxSize || height < MaxSize));
        var larger = new PixelImage(width, height);
        larger.Blit(Image, 0, 0, Image.Width, Image.Height, 0, 0, blend: false);
        Image = larger;
        Version++;
        Generation++;
        Rebuilt?.Invoke();
    }

    private readonly record struct Shelf(int Y, int Height, int Used);
}
