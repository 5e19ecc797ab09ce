namespace Ovrane.Platform.Text;

/// <summary>
/// A rasterised glyph: coverage bytes (rows from the top) and where the bitmap sits against the
/// pen: <see cref="Left"/> pixels right of it and <see cref="Top"/> pixels above the baseline.
/// </summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
